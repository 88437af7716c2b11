/*
 * Exercises the container that fades dialog media in and out over the map. Each test fills the
 * rig's atlas, requests a medium by name with findThenDisplayAsset inside _rig.Do, then advances
 * frames with _rig.Step and reads alphas, flags and shader values at chosen moments. The frame
 * counts are therefore part of the expectations: they separate the waiting, the fade and the
 * settled state. End events from the animation and video players are collected in _rig.Events, in
 * order.
 */
using Kestrane.Game.Light;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Tests.Game.Media;

public sealed class DialogMediaContainerTests : IDisposable
{
    private readonly MediaRig _rig = new();
    private DialogMediaContainer Media => _rig.Media;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The name doubles as the lookup key in the atlas; the sprite is returned so that tests can
    /// compare by reference.
    /// </summary>
    private Sprite AddSprite(string name)
    {
        var sprite = MediaRig.NewSprite(name);
        _rig.Atlas.Illustrations.Add(sprite);
        return sprite;
    }

    private Image Illus => Media.illusImage!;

    [Fact]
    public void IllustrationFromTheMap_BlendsThroughTheFadeImage_ThenHidesTheMap()
    {
        var door = AddSprite("ch1_door");

        _rig.Do(() => Media.findThenDisplayAsset("ch1_door", 0f, true));

        Assert.True(Media.isVisible);
        Assert.True(Media.isFadingIn);
        // During the blend the fade material draws the picture, so the illustration layer stays at
        // alpha 0 and the map's tile stays active underneath.
        Assert.True(Media.isFadeShaderEnabled());
        Assert.Equal(1f, Media.fadeMaterial!.GetFloat(DialogMediaContainer.IsIllus));
        Assert.Same(door.Texture, Media.fadeMaterial.GetTexture(DialogMediaContainer.MediaTex));
        Assert.Equal(0f, Media.illusCanvasGroup!.Alpha);
        Assert.True(_rig.Tile.ActiveSelf);
        _rig.Step(2);
        // Two frames bring the blend to one half, so the four that follow leave room for it to
        // finish.
        Assert.Equal(0.5f, Media.fadeMaterial.GetFloat(DialogMediaContainer.Progress));

        _rig.Step(4);
        Assert.False(Media.isFadingIn);
        Assert.False(Media.isFadeShaderEnabled());
        Assert.Equal(1f, Media.canvasGroup!.Alpha);
        Assert.Equal(1f, Media.illusCanvasGroup.Alpha);
        Assert.Same(door, Illus.Sprite);
        // The map is switched off only once the picture has fully replaced it; earlier, the blend
        // would have nothing to start from.
        Assert.False(_rig.Tile.ActiveSelf);
        Assert.Equal(eMediaType.Illustration, Media.lastMediaType);
        Assert.Equal("ch1_door", Media.currentAssetName);
    }

    [Fact]
    public void AnIllustrationDrawnInPartOfTheScreen_LeavesTheMapInViewAroundIt()
    {
        AddSprite("ch1_door");
        var rect = Media.imageContainer!.GetComponent<RectTransform>()!;
        // The picture's area now ends at 60% of its parent's width. Hiding the map, as for a
        // full-screen picture, would leave the remaining 40% empty.
        rect.AnchorMax = new System.Numerics.Vector2(0.6f, 1f);

        _rig.Do(() => Media.findThenDisplayAsset("ch1_door", 0f, true));
        _rig.Step(6);

        Assert.False(Media.isFadingIn);
        Assert.Equal(1f, Media.illusCanvasGroup!.Alpha);
        Assert.True(_rig.Tile.ActiveSelf);
    }

    [Fact]
    public void SecondIllustration_IsCrossFadedOverTheFirst()
    {
        var door = AddSprite("door");
        var window = AddSprite("window");
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, false));
        _rig.Step(6);

        _rig.Do(() => Media.findThenDisplayAsset("window", 0f, false));
        // While the two blend, the old picture stays in the main image and the new one is drawn by
        // a second image on top.
        Assert.Same(door, Illus.Sprite);
        Assert.Same(window, Media.newIllusImage!.Sprite);
        _rig.Step(2);
        Assert.InRange(Media.newIllusImage.Color.A, 0.2f, 0.8f);

        _rig.Step(4);
        // At the end the new sprite has moved into the main image and the overlay is transparent
        // again, ready for the next cross-fade.
        Assert.Same(window, Illus.Sprite);
        Assert.Equal(0f, Media.newIllusImage.Color.A);
    }

    [Fact]
    public void MissingMedium_IsLogged_AndTheFallbackSpriteShown()
    {
        using var logs = new LogRecorder();
        var fallback = MediaRig.NewSprite("fallback");
        _rig.Atlas.fallbackSprite = fallback;
        _rig.Do(() => Media.findThenDisplayAsset("nowhere", 0f, false));
        _rig.Step(6);

        // Only the end of the message is compared, as it carries a prefix. The second argument
        // prints the whole log when no entry matches.
        Assert.True(logs.Warnings.Any(w => w.Message.EndsWith(" Media not found (nowhere)", StringComparison.Ordinal)), string.Join("\n", logs.Entries.Select(e => e.Message)));
        Assert.Same(fallback, Illus.Sprite);
        Assert.Equal(eMediaType.Illustration, Media.currentMediaType);
        Assert.Equal(1f, Media.canvasGroup!.Alpha);
    }

    /// <summary>
    /// The second value is the number of frames after which the fade must still not have begun; -1
    /// marks rows with no wait. A delay of -0.5 starts on the fourth frame and -1.5 on the twelfth,
    /// which both come to 0.125 s a frame. Zero and positive delays start within the call.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 3)]
    [InlineData(-1.5f, 11)]
    [InlineData(2f, -1)]
    [InlineData(0f, -1)]
    public void OnlyANegativeDelay_WaitsBeforeTheFadeIn(float delay, int framesBefore)
    {
        AddSprite("door");
        _rig.Do(() => Media.findThenDisplayAsset("door", delay, false));
        if (framesBefore >= 0)
        {
            // Stops one frame short of the expected start, so the single step after it pins the
            // start to an exact frame.
            _rig.Step(framesBefore);
            Assert.False(Media.isFadingIn);
            Assert.Equal(0f, Media.canvasGroup!.Alpha);
            _rig.Step(1);
        }
        Assert.True(Media.isFadingIn);
        _rig.Step(6);
        Assert.Equal(1f, Media.canvasGroup!.Alpha);
    }

    [Fact]
    public void FadeOutToTheMap_ShowsTheMapAtOnce_ThenClearsEveryMedium()
    {
        AddSprite("door");
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, true));
        _rig.Step(8);

        _rig.Do(() => Media.startFadeOut(true));
        // Visibility drops as soon as the fade-out is ordered, although the picture is still being
        // drawn; isFadingOut covers the time between.
        Assert.False(Media.isVisible);
        Assert.True(Media.isFadingOut);
        // The map must be active before the blend begins, because the blend reveals it.
        Assert.True(_rig.Tile.ActiveSelf);
        Assert.True(Media.isFadeShaderEnabled());
        // The fade speed is also handed to the chapter controller at the start of the fade.
        Assert.Equal(_rig.Settings.mediaFadeOutAnimSpeed, _rig.Chapter.CurrentMediaFadeOutSpeed);
        _rig.Step(2);
        Assert.Equal(0.5f, Media.fadeMaterial!.GetFloat(DialogMediaContainer.Progress));

        _rig.Step(5);
        Assert.False(Media.isFadingOut);
        Assert.False(Media.isFadeShaderEnabled());
        // Once the fade is over, the sprite, the last media type and both alphas are reset, so the
        // next medium starts from an empty container.
        Assert.Null(Illus.Sprite);
        Assert.Null(Media.lastMediaType);
        Assert.Equal(0f, Media.canvasGroup!.Alpha);
        Assert.Equal(0f, Media.illusCanvasGroup!.Alpha);
    }

    [Fact]
    public void FadeOutToTheMap_WaitsForTheTileScan_UnlessInstant()
    {
        AddSprite("door");
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, false));
        _rig.Step(6);
        // Holds the fade-out back: after ten frames, more than the previous test needs for a whole
        // fade, the alpha is still 1.
        _rig.Background.isOneScanDone = false;

        _rig.Do(() => Media.startFadeOut(true));
        _rig.Step(10);
        Assert.True(Media.isFadingOut);
        Assert.Equal(1f, Media.canvasGroup!.Alpha);

        // With this flag a second order overrides the waiting one and completes inside the call,
        // with no frame stepped. The flag clears itself, so it serves one fade-out only.
        Media.instantOut = true;
        _rig.Do(() => Media.startFadeOut(true));
        Assert.False(Media.isFadingOut);
        Assert.False(Media.instantOut);
        Assert.Null(Illus.Sprite);
        Assert.Equal(0f, Media.canvasGroup.Alpha);
    }

    [Fact]
    public void FadeIn_TakesOverARunningFadeOut()
    {
        AddSprite("door");
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, false));
        _rig.Step(6);
        _rig.Do(() => Media.startFadeOut(false));
        // Two frames leave the fade-out halfway, so the next request meets it while it is still
        // running.
        _rig.Step(2);
        Assert.InRange(Media.canvasGroup!.Alpha, 0.1f, 0.9f);

        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, false));
        _rig.Step(8);

        Assert.False(Media.isFadingOut);
        // The hand-over must leave no flag raised behind it.
        Assert.False(Media.skipFadeOut);
        Assert.True(Media.isVisible);
        Assert.Equal(1f, Media.canvasGroup.Alpha);
        // A sprite still in place shows that the interrupted fade-out did not go on to clear the
        // media.
        Assert.NotNull(Illus.Sprite);
    }

    [Fact]
    public void Animation_PlaysTheQueuedStateAfterItsFadeIn_AndReportsItsEnd()
    {
        _rig.Atlas.AnimatedPrefabs.Add(MediaRig.Template("door_open", ("door_open", 0.5f, false)));

        // The state is queued before the medium is requested, and the container starts it once the
        // fade-in is done. Until then the animator is disabled, so the animation does not run
        // unseen.
        _rig.Do(() => Media.playAnimWhenReady("door_open"));
        _rig.Do(() => Media.findThenDisplayAsset("door_open", 0f, false));
        Assert.True(Media.animCamera!.ActiveSelf);
        Assert.NotNull(Media.getCurrentAnimationPrefab());
        Assert.False(_rig.AnimPlayer.masterAnimator!.Enabled);
        _rig.Step(6);
        Assert.True(_rig.AnimPlayer.isPlaying("door_open"));
        Assert.Empty(_rig.Events);

        // The state lasts 0.5 s, about four frames, so six are enough for exactly one end.
        _rig.Step(6);
        Assert.Equal(["animEnd"], _rig.Events);
        Assert.Equal(1f, Media.animCanvasGroup!.Alpha);
    }

    [Fact]
    public void Animation_WithoutAPlayCondition_EndsAfterTheStackDelay()
    {
        _rig.Atlas.AnimatedPrefabs.Add(MediaRig.Template("door_open", ("door_open", 0.5f, false)));

        // No state was queued, so nothing plays. The end is raised all the same, a few frames
        // after the fade-in, so whoever waits for it can go on.
        _rig.Do(() => Media.findThenDisplayAsset("door_open", 0f, false));
        _rig.Step(6);
        Assert.Empty(_rig.Events);
        _rig.Step(5);
        Assert.Equal(["animEnd"], _rig.Events);
    }

    [Fact]
    public void SameTemplateTwice_KeepsTheRunningInstance()
    {
        _rig.Atlas.AnimatedPrefabs.Add(MediaRig.Template("door_open", ("door_open", 0.5f, false)));
        using var logs = new LogRecorder();
        _rig.Do(() => Media.findThenDisplayAsset("door_open", 0f, false));
        var instance = Media.getCurrentAnimationPrefab();

        _rig.Do(() => Media.findThenDisplayAsset("door_open", 0f, false));

        // A request for the template already on display keeps its instance, so a running animation
        // is not restarted; the container logs a warning instead.
        Assert.Same(instance, Media.getCurrentAnimationPrefab());
        Assert.True(logs.Warnings.Any(w => w.Message.Contains(" Old anim prefab has same name as new (door_open)", StringComparison.Ordinal)));
    }

    // Orders given with a video have no animation to act on; the next animation takes only its own.
    [Theory]
    [InlineData("play")]
    [InlineData("lastFrame")]
    [InlineData("firstFrame")]
    public void AnimationOrdersGivenWithAVideo_DoNotReachTheNextAnimation(string order)
    {
        using var logs = new LogRecorder();
        _rig.Atlas.VideoClips.Add(_rig.Video("children", 4));
        _rig.Atlas.AnimatedPrefabs.Add(MediaRig.Template("stairs", ("stairs", 0.5f, false)));
        _rig.Do(() =>
        {
            // Each variant leaves an order for "children_run", a state the stairs template does
            // not have. Were it kept until the next animation, it would show up as a wrong or
            // missing state.
            if (order == "play") Media.playAnimWhenReady("children_run");
            else if (order == "lastFrame") (Media.nextLastFrameAnimName, Media.shouldSetupLastFrame) = ("children_run", true);
            else (Media.nextFirstFrameAnimName, Media.shouldSetupFirstFrame) = ("children_run", true);
        });
        _rig.Do(() => Media.findThenDisplayAsset("children", 0f, false));
        _rig.Game.Runtime.StepUntilBackground(() => Media.isVideoPrepared());
        // The loop is bounded, so an end that never comes fails the assertion below instead of
        // hanging the run.
        for (var i = 0; i < 60 && _rig.Events.Count == 0; i++)
        {
            _rig.Game.Runtime.StepUntilBackground(() => true);
            _rig.Step();
        }
        Assert.Equal(["videoEnd"], _rig.Events);

        _rig.Do(() => Media.playAnimWhenReady("stairs"));
        _rig.Do(() => Media.findThenDisplayAsset("stairs", 0f, false));
        for (var i = 0; i < 20 && !_rig.AnimPlayer.isPlaying("stairs"); i++) _rig.Step();
        Assert.True(_rig.AnimPlayer.isPlaying("stairs"));
        _rig.Step(10);
        Assert.Equal(["videoEnd", "animEnd"], _rig.Events);
        // The strictest check: nothing logged may name the old order, which would happen if it
        // were carried over and then not found.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("children_run", StringComparison.Ordinal));
    }

    [Fact]
    public void Video_IsPrepared_FadedIn_ThenPlayed_AndReportsItsEnd()
    {
        _rig.Atlas.VideoClips.Add(_rig.Video("ripple", 4));

        _rig.Do(() => Media.findThenDisplayAsset("ripple", 0f, false));
        // Preparation runs in the background and takes no fixed number of frames, so it is awaited
        // before frames are counted.
        _rig.Game.Runtime.StepUntilBackground(() => Media.isVideoPrepared());
        Assert.Equal(eMediaType.Video, Media.currentMediaType);

        _rig.Step(8);
        Assert.Equal(1f, Media.canvasGroup!.Alpha);
        Assert.Equal(1f, Media.videoCanvasGroup!.Alpha);
        for (var i = 0; i < 40 && _rig.Events.Count == 0; i++)
        {
            _rig.Game.Runtime.StepUntilBackground(() => true);
            _rig.Step();
        }
        Assert.Equal(["videoEnd"], _rig.Events);
    }

    [Fact]
    public void VideoClearedDuringItsFadeIn_IsNotPlayed_AndNothingIsLogged()
    {
        using var logs = new LogRecorder();
        _rig.Atlas.VideoClips.Add(_rig.Video("ripple", 4));
        _rig.Do(() => Media.findThenDisplayAsset("ripple", 0f, false));
        _rig.Game.Runtime.StepUntilBackground(() => Media.isVideoPrepared());
        // Makes sure the clearing below lands in the middle of the fade-in, when the play order is
        // still pending.
        Assert.True(Media.isFadingIn);

        // The dialog ends while the video fades in: the map is back and every medium cleared.
        _rig.Do(() => Media.clearMedia());
        // Twelve frames are more than the eight that complete a video's fade-in in the test above,
        // so a play order left pending would have run by now.
        _rig.Step(12);

        Assert.False(_rig.VideoPlayer.isPlaying());
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void VideoThatNeverPrepares_TimesOutWithAnError_ShowsNothing_AndItsEndArrives()
    {
        using var logs = new LogRecorder();
        // The clip's one frame names a file that does not exist, so the clip can never become
        // prepared.
        _rig.Atlas.VideoClips.Add(new VideoClip("lost", 8, 1, 1, [_rig.Folder.Combine("missing0.png")]));

        _rig.Do(() => Media.findThenDisplayAsset("lost", 0f, false));
        // The timeout converted to frames, with four to spare: at 0.125 s a frame, 15 s make 120
        // frames, so 124 are run.
        _rig.Step((int)(DialogMediaContainer.MediaPrepareTimeout / MediaRig.Dt) + 4);

        // Settled means that the wait is over, whatever its outcome; prepared means that it
        // succeeded. After a timeout only the first holds, and the end is still raised so that a
        // dialog waiting for it continues.
        Assert.True(Media.isVideoSettled());
        Assert.False(Media.isVideoPrepared());
        Assert.Equal(["videoEnd"], _rig.Events);
        Assert.Equal(0f, Media.canvasGroup!.Alpha);
        Assert.Equal(0f, Media.videoCanvasGroup!.Alpha);
        Assert.Single(logs.Errors, e => e.Message.Contains("Video lost not prepared after 15 s", StringComparison.Ordinal));
    }

    [Fact]
    public void LightSwapDuringAFadeIn_LeavesTheContainerTransparent()
    {
        AddSprite("door");
        var swapGo = new Kestrane.Platform.Scenes.GameObject("swap");
        var swap = swapGo.AddComponent<SwappingController>();
        // Registered through static state, so the test puts null back once it is done.
        KstQueries.setLightSwapController(swap);
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, true));
        _rig.Step(2);
        // The swap begins two frames into the fade-in. The fade is then abandoned instead of
        // completed, with the container and its layer both back at alpha 0.
        swap.swapping = true;
        _rig.Step(2);

        Assert.False(Media.isFadingIn);
        Assert.Equal(0f, Media.canvasGroup!.Alpha);
        Assert.Equal(0f, Media.illusCanvasGroup!.Alpha);
        KstQueries.setLightSwapController(null);
    }

    [Fact]
    public void ClearMedia_OnChapterUnload_EmptiesTheLayers()
    {
        AddSprite("door");
        _rig.Atlas.AnimatedPrefabs.Add(MediaRig.Template("door_open", ("door_open", 0.5f, false)));
        _rig.Do(() => Media.findThenDisplayAsset("door", 0f, false));
        // Requested with no frame in between, so the container has been given both a picture and
        // an animation when the unload arrives.
        _rig.Do(() => Media.findThenDisplayAsset("door_open", 0f, false));

        // The test does not call clearMedia itself: the container has to react to the event.
        KstEvents.sendChapterUnloadedEvt(eChapter.un, eMainPerso.thesee);

        Assert.Null(Illus.Sprite);
        Assert.Null(Media.getCurrentAnimationPrefab());
        Assert.Null(Media.lastMediaType);
    }

    /// <summary>
    /// Stub whose answer a test can flip in the middle of a fade through its public field.
    /// </summary>
    private sealed class SwappingController : LightSwapController
    {
        public bool swapping;

        public override bool isSwapping() => swapping;
    }
}
