/*
 * Drives the video controllers through a real clip whose frames are set by hand. Video builds a
 * screen object with a player whose speed is 0 and waits until its controller is ready; Start then
 * plays the clip from a frame, and At moves the player to a frame and runs one controller update.
 * The controller sees only the frames it is updated on, so each test chooses the jumps between
 * them and checks the state, events and mesh that follow. Start must come before At, because it
 * waits for the background preparation of the clip.
 */
using Kestrane.Desktop;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;
using qor.video;

namespace Kestrane.Tests.Game.Framework;

public sealed class VideoHelpersTests : IDisposable
{
    // The lantern clip: 24 frames.
    private const long Count = 24;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly AssetSystem _assets = DesktopAssets.Create(RepositoryContent.Folder)!;

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private T Video<T>(Action<T>? configure = null, bool looping = false) where T : VideoPlayerController
    {
        var go = new GameObject("Screen");
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.IsLooping = looping;
        // Frames move only when a test sets them.
        player.PlaybackSpeed = 0f;
        go.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.SpriteDefault);
        var controller = go.AddComponent<T>();
        controller.clips = [(VideoClip)_assets.LoadNow("videos/lantern")];
        // The settings are applied after the clip list is filled and before activation, so the
        // controller's set-up sees both.
        configure?.Invoke(controller);
        go.SetActive(true);
        _game.Runtime.StepUntilBackground(controller.isReady);
        return controller;
    }

    private void Start(VideoPlayerController c, long frame)
    {
        c.setupClipAndPlay(0);
        // The second play moves the start to the wanted frame; the wait is needed because the clip
        // is prepared in the background.
        c.play(frame);
        _game.Runtime.StepUntilBackground(() => c.videoPlayer!.IsPlaying && c.videoPlayer.IsPrepared);
    }

    private static void At(VideoPlayerController c, long frame)
    {
        c.videoPlayer!.Frame = frame;
        c.updateEngine();
    }

    [Fact]
    public void AJumpOfFrames_InvokesTheCallbacksOfEveryFrameCrossed_InOrder()
    {
        var c = Video<VideoPlayerController>();
        var seen = new List<int>();
        // Callbacks sit on frames 8 to 16 but play starts at 10, so those of 8 and 9 stay silent.
        for (var f = 8; f <= 16; f++) c.subscribeAtFrame(f, seen.Add);
        // A second callback on frame 12 shows the order within one frame: first subscribed, first
        // called.
        c.subscribeAtFrame(12, n => seen.Add(-n));
        var played = 0;
        c.onPlay += () => played++;

        Start(c, 10);
        At(c, 10);
        Assert.Equal((VideoState.PLAY, 1), (c.state, played));
        // A frame's callbacks run once the player has moved past it: at 14 the frames 10 to 13 are
        // due, and 14 waits for the move to 15.
        At(c, 14);
        Assert.Equal([10, 11, 12, -12, 13], seen);
        At(c, 15);
        Assert.Equal([10, 11, 12, -12, 13, 14], seen);
    }

    [Fact]
    public void TheMesh_StaysHiddenUpToFrame2_AndShowsAfter()
    {
        var c = Video<VideoPlayerController>();
        var mesh = c.meshCanvas!;
        Start(c, 0);
        var shown = new List<bool>();
        for (var f = 0; f <= 4; f++)
        {
            At(c, f);
            shown.Add(mesh.Enabled);
        }
        Assert.Equal([false, false, false, true, true], shown);
        Assert.Equal(VideoState.PLAY, c.state);
    }

    [Fact]
    public void AWrapFromNearTheEnd_EndsTheClip_AndTheLoopControllerResumesAtItsLoopFrame()
    {
        var c = Video<VideoPlayerLoop>(v => v.loopAtFrame = [6], looping: true);
        var events = new List<string>();
        c.onVideoEnd += () => events.Add("end " + c.videoPlayer!.Frame);
        c.onVideoLoopFirstTime += () => events.Add("first loop");

        Start(c, Count - 2);
        At(c, Count - 2);
        Assert.Equal(VideoState.PLAY, c.state);
        // Going from 22 to 1 is a backward jump out of the last four frames, 20 to 23, so it
        // counts as an end. The player is already on loop frame 6 when onVideoEnd runs, and the
        // state returns to PLAY only at the next update.
        At(c, 1);
        Assert.Equal(["first loop", "end 6"], events);
        Assert.Equal(VideoState.SPAWN, c.state);
        Assert.True(c.loopedOnce);
        c.updateEngine();
        Assert.Equal((VideoState.PLAY, 6L), (c.state, c.videoPlayer!.Frame));

        // A wrap from earlier than the last four frames is a jump back, not an end.
        At(c, Count - 5);
        // Frame 19 is just outside those last four, so the two events already recorded stay the
        // only ones.
        At(c, 2);
        Assert.Equal(2, events.Count);
    }

    [Theory]
    [InlineData(true, false, VideoState.PAUSED, true)]
    [InlineData(false, true, VideoState.STOP, false)]
    [InlineData(false, false, VideoState.STOP, true)]
    public void AtTheEndOfAClipThatDoesNotLoop_PauseAtEndHoldsTheLastFrame_AndHideOnStopHidesTheMesh(bool pauseAtEnd, bool hideOnStop, VideoState state, bool meshShown)
    {
        var c = Video<VideoPlayerController>(v => (v.pauseAtEnd, v.hideOnStop) = (pauseAtEnd, hideOnStop));
        var ends = 0;
        c.onVideoEnd += () => ends++;
        Start(c, Count - 4);
        At(c, Count - 4);
        At(c, Count - 3);
        Assert.True(c.meshCanvas!.Enabled);

        // The player plays to its end and stops there.
        c.videoPlayer!.Time = c.videoPlayer.Length;
        // The player notices that it has reached its end only in a game step, and the controller
        // sees the stopped player in the update after it.
        _game.Step();
        Assert.False(c.videoPlayer.IsPlaying);
        c.updateEngine();
        Assert.Equal((state, 1, meshShown), (c.state, ends, c.meshCanvas.Enabled));
        if (pauseAtEnd) Assert.Equal(Count - 1, c.videoPlayer.Frame);
        // A further update must neither raise the end again nor leave the state.
        c.updateEngine();
        Assert.Equal((state, 1), (c.state, ends));
    }

    [Fact]
    public void ATap_OnASkippableVideo_JumpsThreeFramesBeforeTheEnd()
    {
        using var input = new InputFeeder(_game.Runtime);
        var c = Video<VideoPlayerController>(v => v.skippable = true);
        Start(c, 0);
        At(c, 3);
        input.Press(new(10, 10));
        // Input reaches the controller through a game step, so each change is stepped before the
        // update. The press alone leaves the video on frame 3; the release makes it jump to 21.
        _game.Step();
        c.updateEngine();
        Assert.Equal(3, c.videoPlayer!.Frame);
        input.Release();
        _game.Step();
        c.updateEngine();
        Assert.Equal(Count - 3, c.videoPlayer.Frame);
    }

    [Fact]
    public void MissingPieces_AreReported_AndStopWithoutAPlayerOnlyWarns()
    {
        var go = new GameObject("Empty");
        go.SetActive(false);
        var c = go.AddComponent<VideoPlayerController>();
        go.SetActive(true);
        Assert.Contains(_log.Errors, e => e.Message == "no video player for Empty ?");
        Assert.Contains(_log.Errors, e => e.Message == "no mesh canvas ?");
        c.stop();
        Assert.Contains(_log.Warnings, e => e.Message == "<color=yellow>qor VideoPlayer</color> | no video player ?");
        // Passes if the update does not throw without a player.
        c.updateEngine();

        var loop = Video<VideoPlayerLoop>(v => v.loopAtFrame = [30]);
        // Video leaves looping off by default, which is what brings this warning; the loop frame
        // of 30 is a separate error, looked for once the clip plays.
        Assert.Contains(_log.Warnings, e => e.Message == "videoplayer is not looping, loop frame won't work !");
        Start(loop, 2);
        At(loop, 2);
        Assert.Contains(_log.Errors, e => e.Message == "clip of index 0 asking to loop at frame 30 but clip has 24 frames");
    }

    [Fact]
    public void TenListedClips_SetTheFirstOnThePlayerAtBuild_FewerDoNot()
    {
        var lantern = (VideoClip)_assets.LoadNow("videos/lantern");
        VideoPlayer Build(int clips)
        {
            var go = new GameObject("Screen");
            go.SetActive(false);
            var player = go.AddComponent<VideoPlayer>();
            go.AddComponent<MeshRenderer>();
            go.AddComponent<VideoPlayerController>().clips = [.. Enumerable.Repeat(lantern, clips)];
            go.SetActive(true);
            return player;
        }
        // Nine and ten are the two sides of the threshold, so a change of it by one fails here.
        Assert.Null(Build(9).Clip);
        Assert.Same(lantern, Build(10).Clip);
    }
}
