using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Support;

/// <summary>A headless runtime with the game assembly's load-time hooks, its data in a temporary folder, and an engine manager.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly TempFolder _dir = new();

    public GameHarness(bool live = true, Action? beforeManager = null)
    {
        Runtime = Runtime.Start(new RuntimeOptions
        {
            Paths = AppPaths.Under(_dir.Path),
            HookAssemblies = [typeof(EngineObject).Assembly],
            HookFilter = GameHooks.WithoutBoot,
        });
        beforeManager?.Invoke();
        Manager = new GameObject("[engine]").AddComponent<EngineManager>();
        if (live) GoLive();
    }

    public Runtime Runtime { get; }

    public EngineManager Manager { get; }

    public string DataFolder => _dir.Path;

    /// <summary>The engine loader reports that every engine scene has loaded.</summary>
    public void GoLive() => EngineLoader.get().raiseLoadingDone();

    public void Step(int frames = 1, float dt = TestRuntime.Frame) => Runtime.StepFrames(frames, dt);

    public void Dispose()
    {
        Runtime.Dispose();
        _dir.Dispose();
    }
}
