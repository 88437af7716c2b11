using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Support;

/// <summary>Starts headless runtimes for tests.</summary>
public static class TestRuntime
{
    public const float Frame = 1f / 60f;

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving worker threads real time between frames (the
    /// clock also stands still while assets load, as with <see cref="Runtime.StepFrames"/>). The bound only stops a hung
    /// test: on a busy machine the workers may take many seconds, and no result depends on it.</summary>
    public static void StepUntilBackground(this Runtime rt, Func<bool> condition, int timeoutMilliseconds = 120_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMilliseconds)
                throw new TimeoutException($"The condition did not hold within {timeoutMilliseconds} ms of frames.");
            Thread.Sleep(1);
            rt.StepFrames(1, Frame);
        }
    }

    public static Runtime Start(params (string Name, Action<SceneBuilder> Build)[] scenes)
        => Runtime.Start(new RuntimeOptions
        {
            BuildList = scenes.Select(s => (s.Name, (ISceneSource)new CodeSceneSource(s.Name, s.Build))).ToList(),
        });
}
