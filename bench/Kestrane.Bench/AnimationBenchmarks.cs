/*
 * Times one 1/60 s frame of the platform runtime while 500 animated objects run, optionally with a
 * video beside them. Setup builds the scene through the running runtime, steps it past its
 * start-up frames and leaves it live in the fields; Frame then advances that same scene, so each
 * measured frame continues from the one before. Cleanup takes it down in reverse. BenchmarkDotNet
 * repeats the Setup, Frame and Cleanup cycle for each value of WithVideo.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;

namespace Kestrane.Bench;

/// <summary>One frame of 500 animators (a layer of two clips with curves, sprite frames, an event per cycle and exit-time
/// transitions), with or without one looping 64 × 64 frame-sequence video. The video's allocations are its worker
/// thread decoding PNG frames; the frame loop itself allocates nothing.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private Runtime _runtime = null!;
    private string _folder = null!;
    /// <summary>
    /// Stays null when WithVideo is false, which is why Cleanup stops it conditionally.
    /// </summary>
    private VideoPlayer? _video;

    [Params(false, true)]
    public bool WithVideo { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.Start(new RuntimeOptions());
        // Two pixels by one at four bytes each give the 8 bytes; Frame(0) and Frame(1) each cut
        // one pixel out of it.
        var texture = new Texture2D("t", 2, 1, new byte[8]);
        Sprite Frame(int x) => new($"s{x}", texture, new RectangleF(x, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
        // Both clips share their shape and differ in name and end position: "a" moves X from 0 to
        // 2, "b" from 0 to -2. The event's FunctionName must match the method on Receiver, and its
        // string parameter is the clip name.
        AnimationClip Clip(string name, float to) => new(name, 1f, false,
            [
                new AnimationCurveBinding { Path = "", Component = AnimatedComponent.Transform, Property = AnimatedProperty.LocalPositionX, Curve = AnimationCurve.Linear(0, 0, 1, to) },
                new AnimationCurveBinding { Path = "", Component = AnimatedComponent.SpriteRenderer, Property = AnimatedProperty.ColorA, Curve = AnimationCurve.EaseInOut(0, 1, 1, 0) },
            ],
            [new SpriteKeyTrack { Path = "", Component = AnimatedComponent.SpriteRenderer, Times = [0f, 0.5f], Sprites = [Frame(0), Frame(1)] }],
            [new AnimationEvent { Time = 0.5f, FunctionName = "OnBeat", StringParameter = name }]);
        // Neither transition has a condition, so exit time alone moves state 0 to 1 and 1 back to
        // 0. The animators thus keep changing state for as long as frames run, with no input from
        // the benchmark.
        var controller = new AnimatorController("bench", [], [new AnimatorControllerLayer
        {
            Name = "Base", DefaultState = 0,
            States = [new AnimatorState { Name = "a", FullPath = "Base.a", Clip = Clip("a", 2) }, new AnimatorState { Name = "b", FullPath = "Base.b", Clip = Clip("b", -2) }],
            Transitions =
            [
                new AnimatorStateTransition { From = 0, To = 1, Conditions = [], HasExitTime = true, ExitTime = 1f },
                new AnimatorStateTransition { From = 1, To = 0, Conditions = [], HasExitTime = true, ExitTime = 1f, Duration = 0.25f },
            ],
        }]);
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject("a" + i);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<Receiver>();
            go.AddComponent<Animator>().Controller = controller;
        }

        // Created before the early return because Cleanup deletes it in both cases.
        _folder = Directory.CreateTempSubdirectory("kst-bench-video-").FullName;
        if (!WithVideo)
        {
            _runtime.StepFrames(120);
            return;
        }
        var frames = new List<string>();
        for (var f = 0; f < 16; f++)
        {
            var rgba = new byte[64 * 64 * 4];
            // Each image is one flat value in all four channels, alpha included; the last is 15 *
            // 15 = 225, still within a byte.
            Array.Fill(rgba, (byte)(f * 15));
            frames.Add(Path.Combine(_folder, $"f{f:00}.png"));
            File.WriteAllBytes(frames[^1], PngEncoder.Encode(64, 64, rgba));
        }
        _video = new GameObject("video").AddComponent<VideoPlayer>();
        _video.Clip = new VideoClip("bench", 30, 64, 64, frames);
        _video.IsLooping = true;
        _video.Play();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Playback does not start within Play, so frames are run until the player reports it, with
        // a short sleep to give the decoding thread time. Ten seconds is the limit, after which
        // the check below fails the setup rather than timing a scene without its video.
        while (!_video.IsPlaying && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
            _runtime.RunFrame(1f / 60f);
        }
        if (!_video.IsPlaying) throw new InvalidOperationException("The benchmark video did not prepare.");
        _runtime.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The video is stopped and the runtime disposed before the folder goes, since the clip's
        // frames are files in it.
        _video?.Stop();
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    private sealed class Receiver : Behaviour
    {
        public int Beats;
        public void OnBeat(string state) => Beats += state.Length;
    }
}
