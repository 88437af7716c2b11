/*
 * Times a runtime frame with 1,000 Spinner behaviours and 100 endless async loops. Setup starts
 * both and steps three frames; the loops share _running, which Cleanup clears to end them.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Bench;

/// <summary>One frame of the platform loop over 1,000 updating behaviours, a tenth of them also awaiting a frame task.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private Runtime _runtime = null!;
    private bool _running;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.Start(new RuntimeOptions());
        // Must be true before Loop is called, as the loop tests it at once and would finish
        // immediately.
        _running = true;
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Spinner>();
            if (i % 10 == 0) Loop().Forget();
        }
        _runtime.StepFrames(3);
    }

    private async Task Loop()
    {
        while (_running) await FrameTasks.NextFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _running = false;
        // The loops notice the cleared flag only when a frame resumes them, so frames are run
        // before the runtime is disposed.
        _runtime.StepFrames(2);
        _runtime.Dispose();
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, FrameTime.DeltaTime);
    }
}
