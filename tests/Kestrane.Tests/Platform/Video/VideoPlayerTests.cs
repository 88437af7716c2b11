/*
 * Checks a video player by its current frame, the picture it shows and the events it raises. The
 * constructor writes a four-frame clip into the test content, and Player builds a player on it
 * whose events go into the shared _events list. Tests then move on in two ways: Frames advances
 * the clock by whole video frames, while StepUntilBackground and Decoded wait for decoding to
 * catch up. A pixel is read after such a wait, because the frame number can change before its
 * picture has been decoded.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;
using Kestrane.Tests.Platform.Animation;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// One tick lasts exactly one frame of the 8-per-second clip (1 / 8 = 0.125). The value is
    /// exact in binary, so repeated steps add up without rounding drift.
    /// </summary>
    private const float Step = 0.125f;
    /// <summary>
    /// One red level per frame, all different, so the first byte of the shown texture tells which
    /// frame it holds: 110 means frame 2.
    /// </summary>
    private static readonly byte[] Reds = [10, 60, 110, 160];
    private readonly AnimationContent _content = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with its own content and an empty
    /// event list. The file names f00 to f03 must match the manifest's pattern f{0:00} and its
    /// count of 4.
    /// </summary>
    public VideoPlayerTests()
    {
        for (var i = 0; i < Reds.Length; i++) _content.Png($"videos/four/f{i:00}.png", 4, 2, Reds[i], 0, 0);
        _content.Asset("videos/four", "video", """{ "frameRate": 8, "width": 4, "height": 2, "frames": "four/f{0:00}.png", "frameCount": 4 }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The handlers are attached before Prepare or Play is called, so the list holds the events
    /// from the first one on. Started, end and loop entries carry the frame number at the moment of
    /// the event.
    /// </summary>
    private VideoPlayer Player(string clip = "videos/four")
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Clip = _content.Load<VideoClip>(clip);
        player.PrepareCompleted += _ => _events.Add("prepared");
        player.PlaybackStarted += p => _events.Add($"started {p.Frame}");
        player.EndReached += p => _events.Add($"end {p.Frame}");
        player.LoopPointReached += p => _events.Add($"loop {p.Frame}");
        player.ErrorReceived += (_, m) => _events.Add("error " + m);
        return player;
    }

    private static byte Red(VideoPlayer player) => ((Texture2D)player.Texture!).Pixels[0];

    private void Frames(int n) => _content.Runtime.StepFrames(n, Step);

    // Waits for the decoder without moving the clock: the player is paused or not playing.
    private void Decoded(VideoPlayer player) => _content.Runtime.StepUntilBackground(() => player.ShownFrame == player.Frame);

    [Fact]
    public void Prepare_DecodesAhead_ThenShowsTheFirstFrame_AndRaisesPreparedOnce()
    {
        var player = Player();
        Assert.False(player.IsPrepared);
        Assert.Null(player.Texture);
        player.Prepare();
        // The second call comes while the first may still be decoding; the list must still end up
        // with a single "prepared".
        player.Prepare();

        _content.Runtime.StepUntilBackground(() => player.IsPrepared);
        // Two ticks on a player that is prepared but not playing must leave it at frame 0.
        Frames(2);

        Assert.Equal(["prepared"], _events);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.Equal(Reds[0], Red(player));
        Assert.Equal((4, 2), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(4ul, player.FrameCount);
        // Four frames at 8 per second last 0.5 s.
        Assert.Equal(0.5, player.Length);
    }

    [Fact]
    public void Playback_StepsOneFrameEachTick_OnTheScaledClock_AndEndsOnTheLastFrame()
    {
        var player = Player();
        player.Play();
        _content.Runtime.StepUntilBackground(() => player.IsPlaying);
        Assert.Equal(["prepared", "started 0"], _events);

        Frames(1);
        Assert.Equal(1, player.Frame);
        // With the scale at 0 the three steps add no scaled time, so the frame stays at 1. The
        // scale is static, so it is put back to 1 before playback goes on.
        FrameTime.TimeScale = 0f;
        Frames(3);
        Assert.Equal(1, player.Frame);
        FrameTime.TimeScale = 1f;
        Frames(1);
        Assert.Equal(2, player.Frame);
        player.Pause();
        Decoded(player);
        Assert.Equal(Reds[2], Red(player));
        Assert.True(player.IsPaused);

        // Resuming raises the started event again, with the frame it resumes from, hence "started
        // 2" in the list below.
        player.Play();
        Frames(1);
        Assert.Equal(3, player.Frame);
        // The player is on frame 3, the last one. This tick has no frame 4 to go to, so playback
        // ends and the frame number stays at 3.
        Frames(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(3, player.Frame);
        Assert.Equal(["prepared", "started 0", "started 2", "end 3"], _events);
        Frames(3);
        Assert.Single(_events, e => e.StartsWith("end"));
        Decoded(player);
        Assert.Equal(Reds[3], Red(player));
    }

    [Fact]
    public void Looping_WrapsToTheStart_RaisesTheLoopPoint_AndKeepsPlaying()
    {
        var player = Player();
        player.IsLooping = true;
        player.Play();
        _content.Runtime.StepUntilBackground(() => player.IsPlaying);
        // Four ticks go 1, 2, 3 and back to 0, which is the first loop point.
        Frames(4);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        // Five more go 1, 2, 3, 0, 1, so a second loop point is raised and no end event appears.
        Frames(5);
        Assert.Equal(1, player.Frame);
        Assert.Equal(["prepared", "started 0", "loop 0", "loop 0"], _events);
    }

    [Fact]
    public void Seeking_ByFrameOrTime_ShowsThatFrame_AndStopGoesBackToTheStart()
    {
        var player = Player();
        // A position set before Prepare is kept: frame 2 at 8 per second is 0.25 s, and preparing
        // then shows frame 2 instead of frame 0.
        player.Frame = 2;
        Assert.Equal(0.25, player.Time);
        player.Prepare();
        _content.Runtime.StepUntilBackground(() => player.IsPrepared);
        Assert.Equal(Reds[2], Red(player));
        player.Frame = 1;
        Decoded(player);
        Assert.Equal(Reds[1], Red(player));
        // Positions out of range are clamped: 99 s lands on the last frame, 3, and frame -5 lands
        // on 0.
        player.Time = 99;
        Assert.Equal(3, player.Frame);
        player.Frame = -5;
        Assert.Equal(0, player.Time);

        player.Stop();
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Time);
    }

    [Fact]
    public void MaterialOverride_ShowsTheFramesInTheRenderersOwnMaterial()
    {
        var player = Player();
        // No target renderer is set at first, so the player uses the one on its own game object.
        var renderer = player.GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Tint);
        player.RenderMode = VideoRenderMode.MaterialOverride;
        player.Prepare();
        _content.Runtime.StepUntilBackground(() => player.IsPrepared);
        Assert.Same(player.Texture, renderer.Material!.MainTexture);

        // Set up after preparing: the next frame shown goes to the new renderer.
        var other = new GameObject("Screen").AddComponent<MeshRenderer>();
        other.SharedMaterial = new Material(Shader.Tint);
        player.TargetMaterialRenderer = other;
        player.Frame = 1;
        Decoded(player);
        Assert.Same(player.Texture, other.Material!.MainTexture);
    }

    [Fact]
    public void AFrameThatCannotBeDecoded_RaisesTheErrorEvent_InsteadOfWaitingForEver()
    {
        // Two ways to fail: bytes that are no PNG, and a valid PNG of 3x3 where the manifest says
        // 4x2. Both clips load, and the error comes when frame 0 is decoded.
        _content.File("videos/bad/f0.png", "not a png");
        _content.Asset("videos/bad", "video", """{ "frameRate": 8, "width": 4, "height": 2, "frames": ["bad/f0.png"] }""");
        _content.Png("videos/odd/f0.png", 3, 3, 0, 0, 0);
        _content.Asset("videos/odd", "video", """{ "frameRate": 8, "width": 4, "height": 2, "frames": ["odd/f0.png"] }""");
        using var log = new LogRecorder();

        foreach (var clip in new[] { "videos/bad", "videos/odd" })
        {
            var player = Player(clip);
            player.Play();
            _content.Runtime.StepUntilBackground(() => _events.Count > 0);
            // The slice drops the seven characters of "videos/", leaving "bad" or "odd".
            // Assert.Single also proves that no prepared or started event came with the error.
            Assert.StartsWith($"error Video '{clip[7..]}': frame 0", Assert.Single(_events));
            Assert.False(player.IsPrepared);
            Assert.False(player.IsPlaying);
            _events.Clear();
        }
        Assert.Contains(log.Errors, e => e.Message.Contains("is 3x3, not the clip's 4x2"));

        var empty = new GameObject("Empty").AddComponent<VideoPlayer>();
        string? message = null;
        empty.ErrorReceived += (_, m) => message = m;
        empty.Prepare();
        Assert.Contains("has no clip", message);
    }

    [Fact]
    public void Manifest_WithMissingFramesOrLeavingTheContentFolder_IsRefused()
    {
        _content.Asset("videos/gone", "video", """{ "frameRate": 8, "width": 4, "height": 2, "frames": "gone/f{0}.png", "frameCount": 3 }""");
        // This manifest breaks two rules at once, a zero frame rate and a path that climbs out of
        // the folder, and the one exception must report both.
        _content.Asset("videos/out", "video", """{ "frameRate": 0, "width": 4, "height": 2, "frames": ["../../../etc/passwd"] }""");
        Assert.Contains("3 frame file(s) missing, first 'gone/f0.png'", Assert.Throws<AssetLoadException>(() => _content.Assets.LoadNow("videos/gone")).Message);
        var message = Assert.Throws<AssetLoadException>(() => _content.Assets.LoadNow("videos/out")).Message;
        Assert.Contains("leaves the content folder", message);
        Assert.Contains("positive \"frameRate\"", message);
    }
}
