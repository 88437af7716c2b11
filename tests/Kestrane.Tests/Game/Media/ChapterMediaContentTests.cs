/*
 * Runs the real chapter content through the engine and watches what the dialog's media container
 * ends up showing. xUnit builds a new instance for each test, so the constructor boots a runtime
 * on its own temporary folder and resumes the chapter, and Dispose takes it down. Two tests walk
 * the avatar to a passage point with Visit and let the dialog there choose the medium; the other
 * two stream a template into the chapter's atlas and hand it to the container directly. Game time
 * moves through Until, which also fills _shown, while the static player events fill the end
 * counters.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Tests.Game.Media;

// The shipped game, resumed in chapter 1 with Thesee: the passage points' media are streamed into the chapter's own
// catalogue and each medium a line names is shown, not the fallback picture; animations and videos report their end.
public sealed class ChapterMediaContentTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly Runtime _rt;
    private readonly List<string> _shown = [];
    private int _animEnds, _videoEnds;

    public ChapterMediaContentTests()
    {
        // The asset source is set before the boot so that the runtime starts with the repository's
        // content behind it. It is static state, which is why Dispose sets it back to null.
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = ContentGame.Boot(_data.Path);
        // Subscribed before the chapter resumes, so ends raised during the resume are counted too.
        // The events are static: without the matching removal in Dispose they would keep this
        // instance alive and calling back.
        DialogAnimationPlayer.OnAnimEnd += onAnimEnd;
        DialogVideoPlayer.OnVideoEnd += onVideoEnd;
        ContentGame.ResumeChapter1AfterItsOpening(_rt);
    }

    private void onAnimEnd() => _animEnds++;

    private void onVideoEnd() => _videoEnds++;

    /// <summary>
    /// The handlers go first so that tearing down the runtime cannot change the counters. The
    /// assets are withdrawn only after the runtime that reads them is gone, and the folder it was
    /// booted on goes last.
    /// </summary>
    public void Dispose()
    {
        DialogAnimationPlayer.OnAnimEnd -= onAnimEnd;
        DialogVideoPlayer.OnVideoEnd -= onVideoEnd;
        _rt.Dispose();
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Text for a failing assertion: warnings and errors are kept and Info entries dropped, so the
    /// reason is not buried.
    /// </summary>
    private string Logs() => string.Join("\n", _log.Entries.Where(e => e.Type != Kestrane.Platform.Logging.LogType.Info).Select(e => e.Type + ": " + e.Message));

    private static ChapterController? Chapter => ChapterController.currentChapter;

    private static DialogController Dialog => KstQueries.getDialogController()!;

    private static DialogMediaContainer Container => GameObject.FindObjectOfType<DialogMediaContainer>(true)!;

    // Runs frames until the condition holds, recording each medium the container is asked for and checking it is shown.
    private void Until(Func<bool> condition, float seconds, bool tap = false)
    {
        // The time budget becomes a whole number of frames, rounded down. The condition is tested
        // before each frame, so one that already holds costs no frame. Running out of frames is
        // not reported here; callers assert the outcome themselves.
        var frames = (int)(seconds / TestRuntime.Frame);
        for (var i = 0; i < frames && !condition(); i++)
        {
            _rt.StepFrames(1, TestRuntime.Frame);
            var name = Container.CurrentAssetName;
            // A name is added only when it differs from the last one recorded: a picture held for
            // 100 frames gives one entry, while A, B, A gives three.
            if (!string.IsNullOrEmpty(name) && (_shown.Count == 0 || _shown[^1] != name)) _shown.Add(name);
            // With tap set, the dialog is touched on frames 44, 89, 134 and so on, and only while
            // one is active, which leaves 45 frames between touches for a line to run.
            if (tap && i % 45 == 44 && Dialog.ActiveDialog) Dialog.onFramesZoneTouched();
        }
    }

    /// <summary>
    /// Walks to the point in at most four legs. A leg ends when a dialog opens or 30 seconds pass;
    /// if the dialog is not the point's own, the next leg taps it away and sets off again from
    /// wherever the avatar stopped.
    /// </summary>
    private void Visit(KstPassagePoint.ePassagePointType type, int index)
    {
        var point = Chapter!.getPassagePoint(type, index)!;
        var avatar = KstQueries.getAvatarController()!;
        // The map's surprise events may play a surprise dialog on the way: it is tapped through and the walk goes on.
        for (var leg = 0; leg < 4 && !IsPointDialog(type, index); leg++)
        {
            if (Dialog.ActiveDialog) Until(() => !Dialog.ActiveDialog, 30f, tap: true);
            avatar.DialogLocker = AvatarController.eDialogLocker.dialog;
            avatar.moveAvatar(point.Transform.Position, false, false, null);
            Until(() => Dialog.ActiveDialog, 30f);
        }
        // Fails here, with the point's type and index, when four legs were not enough; otherwise
        // the caller would fail later on a medium that was never requested.
        Assert.True(IsPointDialog(type, index), $"{type}{index}: no dialog of the point");
    }

    /// <summary>
    /// Index and type must both match, since ppo 2 and ppf 2 share an index. Any type other than
    /// ppo is compared as ppf.
    /// </summary>
    private static bool IsPointDialog(KstPassagePoint.ePassagePointType type, int index)
        => Dialog.ActiveDialog && Dialog.lineHead is { } head && head.dialogTypeIdx == index
           && head.dialogType == (type == KstPassagePoint.ePassagePointType.ppo ? eDialogType.ppo : eDialogType.ppf);

    [Fact]
    public void TheVideoPoint_ShowsItsVideo_AndItsEndArrives()
    {
        Visit(KstPassagePoint.ePassagePointType.ppf, 2);
        // Being chosen, being prepared and being fully faded in happen at different moments, so
        // all three are awaited before the clip is inspected.
        Until(() => Container.currentMediaType == eMediaType.Video && Container.isVideoPrepared() && Container.canvasGroup!.Alpha >= 1f, 10f);

        Assert.Contains("ch1_the_anim_children", Container.dialogVideoPlayer!.videoPlayer!.Clip!.Name);
        Assert.True(Container.videoCanvasGroup!.Alpha >= 1f, Logs());
        // Taps continue while waiting so that lines needing a touch do not hold the dialog up.
        Until(() => _videoEnds > 0, 20f, tap: true);
        Assert.True(_videoEnds > 0, "no video end");
        Until(() => !Dialog.ActiveDialog, 30f, tap: true);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("Media not found", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnIllustrationPoint_ShowsItsPicture_NotTheFallback()
    {
        Visit(KstPassagePoint.ePassagePointType.ppf, 1);
        Until(() => Container.canvasGroup!.Alpha >= 1f && !Container.IsFadingIn, 10f);

        // The whole list is compared, and it also covers the walk because Visit steps through
        // Until. A second medium, or another one shown first, would fail here.
        Assert.Equal(["ch1_the_ill_lanterns"], _shown);
        Assert.Equal(eMediaType.Illustration, Container.currentMediaType);
        var sprite = Assert.IsType<Sprite>(Container.illusImage!.Sprite);
        // The fallback is itself shown as an illustration, so the media type alone could not tell
        // the two apart; the sprite reference does.
        Assert.NotSame(Chapter!.dialogMediaChapterAtlas!.fallbackSprite, sprite);
        Assert.Contains("ch1_the_ill_lanterns", sprite.Texture.Name);
        Assert.Equal("ch1_the", Chapter.dialogMediaChapterAtlas!.chapterId);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("Media not found", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStairsAnimation_IsStreamedAsATemplate_ShownInTheAnimationLayer_AndItsEndArrives()
    {
        // Streamed into the open chapter's catalogue the way a passage point streams its media.
        var atlas = Chapter!.dialogMediaChapterAtlas!;
        // Declared outside the frame context because the load is started inside it but completes
        // over later frames. Its handle is needed again at the end, for the release.
        Task<AssetHandle<GameObject>>? load = null;
        using (new FrameContext(_rt))
            load = KstAddressables.loadAsyncMediaAsset<GameObject>("templates/ch1_the_anim_stairs", "stairs", new(false), new(false), atlas);
        _rt.StepUntilBackground(() => load.IsCompleted);
        var template = Assert.Single(atlas.AnimatedPrefabs);
        Assert.Equal("ch1_the_anim_stairs", template.Name);

        // The line that names it, as the dialog view plays it: queued, then shown and played after its fade-in.
        using (new FrameContext(_rt))
        {
            Container.playAnimWhenReady("stairs_down");
            Container.findThenDisplayAsset("ch1_the_anim_stairs", 0f, false);
        }
        // The counter runs from the constructor on, so the test compares with its value at this
        // point instead of with zero.
        var ends = _animEnds;
        Until(() => Container.DialogAnimPlayer!.isPlaying("stairs_down"), 5f);
        Assert.Equal(eMediaType.Animation, Container.currentMediaType);
        var instance = Container.getCurrentAnimationPrefab()!;
        // The suffix shows that the container displays a copy and leaves the atlas's template
        // alone.
        Assert.Equal("ch1_the_anim_stairs(Clone)", instance.Name);
        Assert.Same(Container.dialogAnimPlayer!.Transform, instance.Transform.Parent);
        Assert.True(Container.AnimCamera!.ActiveSelf);
        Until(() => _animEnds > ends, 10f);

        Assert.True(_animEnds > ends, "no animation end");
        Assert.True(Container.animCanvasGroup!.Alpha >= 1f);
        Assert.NotNull(Container.AnimCamera.GetComponent<Camera>()!.TargetTexture);
        Assert.Empty(_log.Errors);
        // Released last, once nothing below reads the instance made from the loaded template.
        Assets.Release(load.Result);
    }

    [Fact]
    public void ADeadEndFlash_DrawsThePassiveCharacterAtItsDeadEnd_InThePictureOfItsFlash()
    {
        var atlas = Chapter!.dialogMediaChapterAtlas!;
        Task<AssetHandle<GameObject>>? load = null;
        using (new FrameContext(_rt))
            load = KstAddressables.loadAsyncMediaAsset<GameObject>("Flashes/ch1_ast_flash_deadend2", "dead end", new(false), new(false), atlas);
        _rt.StepUntilBackground(() => load.IsCompleted);
        var template = Assert.Single(atlas.AnimatedPrefabs);
        Assert.Equal("ch1_ast_flash_deadend2", template.Name);
        // Checks two things at once: a failed lookup turns the actual value into null, which
        // differs from Animation, and a successful one must report that type.
        Assert.Equal(eMediaType.Animation, atlas.findAsset("ch1_ast_flash_deadend2", out var type) is null ? null : type);

        // Thesee plays: the passive Asterion stands at its second dead end, facing and offset as the chapter data says.
        using (new FrameContext(_rt)) Container.initFlashMedia(template);
        Until(() => Container.IsFlashFullyVisible, 5f);
        var picture = Container.currentFlashMediaInstance!.GetComponent<FlashDeadEnd>()!;
        var avatar = picture.avatarSpriteRenderer!;
        var data = Chapter.ChapterData!;
        // Single fails both when the dead end is absent from the data and when its uid occurs
        // twice.
        var deadEnd = data.asterionDeadEndZones.SelectMany(z => z.deadEnds).Single(d => d.uid() == "ch1_ast_cons_flash_deadend_2");
        // With a zero offset the position checks below would also pass for a picture that ignored
        // the offset.
        Assert.NotEqual(Vector2.Zero, deadEnd.avatarOffset);
        Assert.Equal(deadEnd.isRightOriented ? "media/parts/deadend_ast_se" : "media/parts/deadend_ast_so", avatar.Sprite!.Name);
        // World units become template units by scaling with half the template's height over the
        // camera size, so doubling the camera size halves the distance. Compared to three decimals
        // because the values are floats.
        Assert.Equal(deadEnd.avatarOffset.X * FlashDeadEnd.HalfScreenHeightTemplate / data.deadEndsCameraSize, avatar.Transform.LocalPosition.X, 3);
        Assert.Equal(deadEnd.avatarOffset.Y * FlashDeadEnd.HalfScreenHeightTemplate / data.deadEndsCameraSize, avatar.Transform.LocalPosition.Y, 3);
        Assert.False(picture.transfoSpriteRenderer!.Enabled);
        Assert.True(Container.IsFlashVisible);
        Assert.True(picture.theseeTransfoSO.Length == 4 && picture.asterionTransfoSE.All(s => s is not null));
        Assert.Empty(_log.Errors);
    }
}
