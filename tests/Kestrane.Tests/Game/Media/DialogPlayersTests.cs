/*
 * Covers the parts that draw a medium once it has been chosen: the animation player, the video
 * player, the dead-end picture and the render texture bridges. The player tests install a template
 * or a clip, give an order inside _rig.Do, step frames and read _rig.Events, since a dialog
 * depends on getting its end event at the right time and the right number of times. Tests of
 * template variants instead inspect which children of the installed instance are active. The
 * dead-end and bridge tests build their own small object trees.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Media;

public sealed class DialogPlayersTests : IDisposable
{
    private readonly MediaRig _rig = new();
    private DialogAnimationPlayer Player => _rig.AnimPlayer;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Assigning the property makes the player set up the template, including the choice of variant
    /// children. Tests read the property back afterwards, because it is the player's instance that
    /// counts.
    /// </summary>
    private void Install(GameObject template) => _rig.Do(() => Player.AnimMasterPrefab = template);

    [Fact]
    public void LoopingState_EndsAfterItsFirstCycle_AndKeepsLooping()
    {
        var starts = 0;
        KstEvents.OnAnimationStarting += count;
        void count() => starts++;
        Install(MediaRig.Template("sea", ("waves", 0.5f, true)));

        _rig.Do(() => Player.playAnim("waves"));
        // Three frames stay inside the 0.5 s cycle; three more pass its end.
        _rig.Step(3);
        Assert.Empty(_rig.Events);
        _rig.Step(3);
        // The event is static, so the handler is removed before the assertions, where a failure
        // would leave the method.
        KstEvents.OnAnimationStarting -= count;

        Assert.Equal(["animEnd"], _rig.Events);
        Assert.Equal(1, starts);
        Assert.True(Player.masterAnimator!.Enabled);
        // Normalized time counts cycles, so a value above 1 means that the state went on into its
        // second one.
        Assert.True(Player.masterAnimator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void QueuedNames_ArePlayedInsteadOfTheArgument()
    {
        var root = MediaRig.Template("scene", ("a", 0.25f, false));
        // A second animator below the root holds "b", so each queued name belongs to a different
        // animator.
        var child = new GameObject("sub");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Animator>().Controller = MediaRig.Controller("sub", [], ("b", 0.25f, false));
        Install(root);
        // The flag and the list together form the queue. The argument passed below names no state,
        // so whatever plays must come from the list; both are reset once used, and a later call
        // follows its own argument again.
        Player.playAnimsWhenReady = true;
        Player.animsToPlayNext.AddRange(["a", "b"]);

        _rig.Do(() => Player.playAnim("ignored"));

        Assert.False(Player.playAnimsWhenReady);
        Assert.Empty(Player.animsToPlayNext);
        Assert.True(Player.isPlaying("a"));
        Assert.True(Player.isPlaying("b"));
        _rig.Step(6);
        // Two states were played, yet the order as a whole raises one end.
        Assert.Equal(["animEnd"], _rig.Events);
    }

    [Fact]
    public void Trigger_IsSetOnEveryAnimatorHavingIt_WithoutAnEndEvent()
    {
        // Both animators declare the same trigger, so setting it on just the first one found would
        // fail the test.
        AnimatorControllerParameter[] open = [new() { Name = "Open", Type = AnimatorControllerParameterType.Trigger }];
        var root = new GameObject("doors");
        root.SetActive(false);
        root.AddComponent<Animator>().Controller = MediaRig.Controller("left", open, ("idle", 1f, true));
        var child = new GameObject("right");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Animator>().Controller = MediaRig.Controller("right", open, ("idle2", 1f, true));
        Install(root);
        using var logs = new LogRecorder();

        // The "t::" prefix makes the player treat the rest as a trigger name instead of a state.
        _rig.Do(() => Player.playAnim("t::Open"));
        // No animator has this trigger: an error is logged, and the one set before stays set.
        _rig.Do(() => Player.playAnim("t::Close"));
        // Twelve frames are well beyond the five after which a missing state gets its end, so a
        // late end event would be caught.
        _rig.Step(12);

        Assert.All(Player.animators, a => Assert.True(a.IsTriggerSet("Open")));
        Assert.True(logs.Errors.Any(e => e.Message.EndsWith(" Trigger not found for anim t::Close", StringComparison.Ordinal)));
        Assert.Empty(_rig.Events);
    }

    [Fact]
    public void MissingAnimator_StillEndsAfterTheStackDelay()
    {
        Install(MediaRig.Template("sea", ("waves", 0.5f, true)));
        // No animator has this state. The end still comes, on the fourth or fifth frame, so a
        // mistyped name does not block a dialog.
        _rig.Do(() => Player.playAnim("nothing"));
        _rig.Step(3);
        Assert.Empty(_rig.Events);
        _rig.Step(2);
        Assert.Equal(["animEnd"], _rig.Events);
    }

    [Fact]
    public void FirstAndLastFrames_FreezeOrEndTheState()
    {
        Install(MediaRig.Template("door", ("open", 1f, false)));
        var animator = Player.masterAnimator!;

        // The first frame is held by a speed of 0 with the animator left enabled, so the pose is
        // shown while the time stays at 0 through four frames.
        _rig.Do(() => Player.setAnimToFirstFrame("open"));
        _rig.Step(4);
        Assert.True(animator.Enabled);
        Assert.Equal(0f, animator.Speed);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // The jump to the last frame puts the time at 1 at once, but the end event follows a few
        // frames later, like that of a state that could not be played.
        _rig.Do(() => Player.setAnimToLastFrame("open", true));
        _rig.Step(1);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Empty(_rig.Events);
        _rig.Step(4);
        Assert.Equal(["animEnd"], _rig.Events);
    }

    /// <summary>
    /// Each level adds its overlay to the lower ones: level 2 shows 1 and 2. Level 6 stops at 4
    /// although five overlays exist, and at the chapter's end level 3 shows one fewer, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, false, new int[0])]
    [InlineData(2, false, new[] { 1, 2 })]
    [InlineData(6, false, new[] { 1, 2, 3, 4 })]
    [InlineData(3, true, new[] { 1, 2 })]
    public void TransformationVariants_FollowTheLevel(int level, bool chapterEnd, int[] shown)
    {
        _rig.SaveState.saveData.currentTheseeTransfo = level;
        _rig.SaveState.saveData.currentPerso = eMainPerso.thesee;
        if (chapterEnd) SetChapterEnd(eMainPerso.thesee);
        var root = MediaRig.Template("transfo", ("idle", 1f, true));
        var overlays = new List<GameObject>();
        for (var n = 1; n <= 5; n++)
        {
            // The tag sits on a holder and the overlay is its child, switched off at first, so an
            // active overlay proves that the player turned it on.
            var holder = new GameObject("holder" + n) { Tag = DialogAnimationPlayer.TransfoPrefix + n };
            holder.Transform.SetParent(root.Transform, false);
            var overlay = new GameObject("overlay" + n);
            overlay.Transform.SetParent(holder.Transform, false);
            overlay.SetActive(false);
            overlays.Add(overlay);
        }

        Install(root);

        var instance = Player.AnimMasterPrefab!;
        // ActiveSelf reads the overlay's own switch, whatever the state of its parents. Walking
        // the numbers 1 to 5 gives the result in ascending order, as the rows list it.
        var active = Enumerable.Range(1, 5).Where(n => instance.GetComponentsInChildren<Transform>(true)
            .Any(t => t.GameObject.Name == "overlay" + n && t.GameObject.ActiveSelf)).ToArray();
        Assert.Equal(shown, active);
    }

    /// <summary>
    /// At a ppo a won crystal shows "whole" and hides "shards", and a lost one does the reverse. In
    /// the third row the point is a ppf, so the outcome is not applied and both stay visible.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, true)]
    public void CrystalVariants_AtAPpo_KeepTheOutcomesOwnChildren(bool won, bool atPpo, bool wonShown, bool lostShown)
    {
        var ppo = new GameObject("ppo2").AddComponent<MapPassagePoint>();
        ppo.ppType = atPpo ? KstPassagePoint.ePassagePointType.ppo : KstPassagePoint.ePassagePointType.ppf;
        ppo.ppIndex = 2;
        _rig.Do(() => _rig.Chapter.setCurrentMapPassagePoint(ppo));
        // Static state that outlives a test, so each row sets it before the template is installed;
        // the variants are chosen at that moment.
        KstCristal.isLastCristalSuccessful = won;
        var root = MediaRig.Template("crystal", ("idle", 1f, true));
        foreach (var (tag, name) in new[] { (DialogAnimationPlayer.IfCristalActiveTag, "whole"), (DialogAnimationPlayer.IfCristalInactiveTag, "shards") })
        {
            var holder = new GameObject(tag) { Tag = tag };
            holder.Transform.SetParent(root.Transform, false);
            new GameObject(name).Transform.SetParent(holder.Transform, false);
        }

        Install(root);

        var instance = Player.AnimMasterPrefab!;
        bool shown(string name) => instance.GetComponentsInChildren<Transform>(true).Single(t => t.GameObject.Name == name).GameObject.ActiveSelf;
        Assert.Equal(wonShown, shown("whole"));
        Assert.Equal(lostShown, shown("shards"));
        // The selection acts on the children only; the tagged holders stay active in every row.
        Assert.True(instance.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Tag.StartsWith("AnimIfCristal", StringComparison.Ordinal)).All(t => t.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Puts the dialog into its chapter-end transition by reflection, as the field is private. If
    /// the field is renamed, GetField returns null and the call throws. The parameter only
    /// documents the expected character: any value but thesee fails.
    /// </summary>
    private void SetChapterEnd(eMainPerso punished)
    {
        // Without a moon gauge the character to be transformed is Thesee.
        Assert.Equal(eMainPerso.thesee, punished);
        typeof(DialogController).GetField("isOnChapterEndTransition", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_rig.Dialog, true);
    }

    [Fact]
    public void PreparedVideo_ShowsItsFirstFrame_Paused()
    {
        var video = _rig.VideoPlayer;
        video.VideoClip = _rig.Video("ripple", 4);
        _rig.Do(video.prepareVideo);
        _rig.Game.Runtime.StepUntilBackground(() => video.VideoIsPrepared);
        // Gives the prepared player a few frames to hand its texture to the image. The video must
        // still stand at frame 0, as preparing does not play it.
        _rig.Step(3);

        Assert.Same(video.videoPlayer!.Texture, video.rawImage!.Texture);
        Assert.False(video.isPlaying());
        Assert.Equal(0, video.videoPlayer.Frame);
    }

    /// <summary>
    /// Lets background work and frames take turns, because decoding happens off the frame loop
    /// while playback moves with the frames.
    /// </summary>
    private void PlayFor(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _rig.Game.Runtime.StepUntilBackground(() => true);
            _rig.Step();
        }
    }

    [Fact]
    public void LoopingVideo_JumpsBackToItsLoopFrame_AndAStopRaisesNoEnd()
    {
        var video = _rig.VideoPlayer;
        video.VideoClip = _rig.Video("ripple", 4);
        // Playback returns to frame 2 instead of ending, so after the first pass this four-frame
        // clip alternates between frames 2 and 3.
        video.loopTimePos = 2;
        _rig.Do(video.playVideo);
        _rig.Game.Runtime.StepUntilBackground(() => video.VideoIsPrepared);
        // The next test collects its end events in the same 16 steps, so their absence here is due
        // to the loop and not to a short run.
        PlayFor(16);

        Assert.True(video.isPlaying());
        Assert.Empty(_rig.Events);
        Assert.True(video.videoPlayer!.Frame >= 2);

        // Stopping also resets the loop position, so the next clip does not inherit it, and it
        // raises no end because nobody let the clip finish.
        _rig.Do(video.stopVideo);
        PlayFor(4);
        Assert.False(video.isPlaying());
        Assert.Equal(0, video.loopTimePos);
        Assert.Empty(_rig.Events);
    }

    [Fact]
    public void TwoPlaysOfOneClip_RaiseTheEndTwice()
    {
        var video = _rig.VideoPlayer;
        video.VideoClip = _rig.Video("ripple", 4);
        _rig.Do(video.playVideo);
        // The second order arrives before the clip is prepared. Each call is owed its own end, so
        // the two must not be merged into one.
        _rig.Do(video.playVideo);
        _rig.Game.Runtime.StepUntilBackground(() => video.VideoIsPrepared);
        PlayFor(16);

        Assert.Equal(["videoEnd", "videoEnd"], _rig.Events);
    }

    /// <summary>
    /// Both results shrink as the camera size grows. The scale is 15 over the size: 30 gives 0.5
    /// and 7.5 gives 2. The position is the offset times 1665 over the size: 1665 / 15 = 111 and
    /// 1665 / 30 = 55.5.
    /// </summary>
    [Theory]
    [InlineData(15f, 1f, 0f, 111f, 1f)]
    [InlineData(30f, 1f, 0f, 55.5f, 0.5f)]
    [InlineData(7.5f, 0f, 2f, 0f, 2f)]
    public void DeadEndAvatar_IsScaledAndPlacedForTheCameraSize(float cameraSize, float offsetX, float offsetY, float x, float scale)
    {
        var (deadEnd, avatar, overlay) = DeadEnd();
        deadEnd.setAvatar(eMainPerso.thesee, new Vector2(offsetX, offsetY), cameraSize, false, 0);

        Assert.Equal(x, avatar.Transform.LocalPosition.X, 3);
        Assert.Equal(scale, avatar.Transform.LocalScale.X, 3);
        Assert.Same(deadEnd.theseeSO, avatar.Sprite);
        // Level 0 means no transformation, so the overlay's renderer is switched off.
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void DeadEndOverlay_ShowsTheLevelsSpriteAtItsFacingPosition()
    {
        var (deadEnd, avatar, overlay) = DeadEnd();
        deadEnd.setAvatar(eMainPerso.thesee, Vector2.Zero, 15f, false, 2);

        Assert.True(overlay.Enabled);
        // Levels count from 1 and the array from 0, so level 2 takes element 1 and, further down,
        // level 1 takes element 0.
        Assert.Same(deadEnd.theseeTransfoSO[1], overlay.Sprite);
        Assert.Equal(new Vector3(-0.462f, 1.34f, 0f), overlay.Transform.LocalPosition);

        // The same picture is set a second time with the other character and facing, so both
        // sprites must be replaced, not just filled in once.
        deadEnd.setAvatar(eMainPerso.asterion, Vector2.Zero, 15f, true, 1);
        Assert.Same(deadEnd.asterionSE, avatar.Sprite);
        Assert.Same(deadEnd.asterionTransfoSE[0], overlay.Sprite);
    }

    /// <summary>
    /// With two overlays, level 5 is clamped to the second and -1 to the first; unlike 0, a
    /// negative level does not hide the overlay. The last row has no overlays to clamp to, so the
    /// renderer is disabled and an error is logged instead of a warning.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, 5, "t2")]
    [InlineData(eMainPerso.thesee, -1, "t1")]
    [InlineData(eMainPerso.asterion, 3, null)]
    public void DeadEndOverlay_ALevelOutsideItsOverlays_IsClampedAndLogged(eMainPerso perso, int level, string? shown)
    {
        using var logs = new LogRecorder();
        var (deadEnd, _, overlay) = DeadEnd();
        // Emptied for the facing that the call below uses, as its argument false selects the SO
        // sprites.
        if (perso == eMainPerso.asterion) deadEnd.asterionTransfoSO = [];

        deadEnd.setAvatar(perso, Vector2.Zero, 15f, false, level);

        if (shown is null)
        {
            Assert.False(overlay.Enabled);
            Assert.Contains(logs.Errors, e => e.Message.Contains("no transformation overlay", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(shown, overlay.Sprite!.Texture!.Name);
            Assert.Contains(logs.Warnings, w => w.Message.Contains($"transformation level {level} outside the 2 overlays", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Bridges_RouteOneScreenSizedPointFilteredTargetFromTheCameraToTheImageAndTheFlash()
    {
        var root = new GameObject("bridges");
        // The three objects are built inactive and switched on only when their references are set,
        // the generator's object first, so that the bridges find a target when they start.
        root.SetActive(false);
        var generator = root.AddComponent<RenderTextureGenerator>();
        var image = root.AddComponent<Kestrane.Platform.Ui.RawImage>();
        root.AddComponent<RenderTextureImageBridge>();
        var cameraGo = new GameObject("animCamera");
        cameraGo.SetActive(false);
        var camera = cameraGo.AddComponent<Camera>();
        // The camera and flash bridges are given the generator explicitly, while the image bridge
        // shares its object and gets no reference.
        cameraGo.AddComponent<RenderTextureCameraBridge>().renderTextureGenerator = generator;
        var flashGo = new GameObject("flash-image");
        flashGo.SetActive(false);
        var flash = flashGo.AddComponent<Kestrane.Platform.Ui.RawImage>();
        flashGo.AddComponent<RenderTextureFlashBridge>().renderTextureGenerator = generator;
        root.SetActive(true);
        cameraGo.SetActive(true);
        flashGo.SetActive(true);
        _rig.Step(2);

        var target = generator.RenderTexture!;
        Assert.Equal((Kestrane.Platform.App.Screen.Width, Kestrane.Platform.App.Screen.Height), (target.Width, target.Height));
        Assert.Equal((0, RenderTextureFormat.Rgba8UNorm, TextureFilterMode.Point, TextureWrapMode.Clamp, false, 0),
            (target.DepthBufferBits, target.Format, target.FilterMode, target.WrapMode, target.UseMipMap, target.AnisoLevel));
        Assert.Same(target, camera.TargetTexture);
        Assert.Same(target, image.Texture);
        Assert.Same(target, flash.Material!.GetTexture(RenderTextureFlashBridge.FirstTexture));
        Assert.Equal(Shader.Flash, flash.Material.Shader.Name);

        // The window resized (or full screen): the same target follows the screen, so the picture keeps its proportions.
        var version = target.Version;
        try
        {
            Kestrane.Platform.App.Screen.SetSize(900, 900);
            _rig.Step();
            Assert.Same(target, generator.RenderTexture);
            Assert.Equal((900, 900), (target.Width, target.Height));
            Assert.NotEqual(version, target.Version);
            Assert.Same(target, camera.TargetTexture);
            Assert.Same(target, image.Texture);
        }
        finally
        {
            // The screen size is static, so it is restored even when an assertion above fails.
            Kestrane.Platform.App.Screen.Reset();
        }
    }

    /// <summary>
    /// Returns the picture, its avatar renderer and its overlay renderer, in that order. The array
    /// lengths matter to the tests: two overlays for thesee and one for asterion. The root stays
    /// inactive until all references are assigned.
    /// </summary>
    private static (FlashDeadEnd, SpriteRenderer, SpriteRenderer) DeadEnd()
    {
        var root = new GameObject("flash_deadend1");
        root.SetActive(false);
        var avatar = new GameObject("avatar").AddComponent<SpriteRenderer>();
        avatar.Transform.SetParent(root.Transform, false);
        var overlay = new GameObject("overlay").AddComponent<SpriteRenderer>();
        overlay.Transform.SetParent(root.Transform, false);
        var deadEnd = root.AddComponent<FlashDeadEnd>();
        deadEnd.avatarSpriteRenderer = avatar;
        deadEnd.transfoSpriteRenderer = overlay;
        deadEnd.theseeSO = MediaRig.NewSprite("theseeSO");
        deadEnd.asterionSE = MediaRig.NewSprite("asterionSE");
        deadEnd.theseeTransfoSO = [MediaRig.NewSprite("t1"), MediaRig.NewSprite("t2")];
        deadEnd.asterionTransfoSE = [MediaRig.NewSprite("a1")];
        root.SetActive(true);
        return (deadEnd, avatar, overlay);
    }
}
