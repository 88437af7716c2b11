/*
 * Boots a runtime over scenes that a test supplies as build actions, then lets the test advance it
 * by a fixed frame time, either by a count of frames or until a condition holds.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Support;

/// <summary>A headless runtime with the game assembly's load-time hooks, its data in a temporary folder, and a build list of code scenes.</summary>
public sealed class GameScenes : IDisposable
{
    private readonly TempFolder _dir = new();

    public GameScenes(string? firstScene, params (string Name, Action<SceneBuilder> Build)[] scenes)
    {
        // Each pair becomes a code scene listed under its own name, in argument order; the filter
        // drops the hooks declared by GamePreSetup.
        Runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = firstScene,
            BuildList = scenes.Select(s => (s.Name, (ISceneSource)new CodeSceneSource(s.Name, s.Build))).ToList(),
            Paths = AppPaths.Under(_dir.Path),
            HookAssemblies = [typeof(EngineObject).Assembly],
            HookFilter = GameHooks.WithoutBoot,
        });
    }

    public Runtime Runtime { get; }

    public static (string, Action<SceneBuilder>) Empty(string name) => (name, _ => { });

    public void Step(int frames = 1) => Runtime.StepFrames(frames, TestRuntime.Frame);

    public int StepUntil(Func<bool> condition, int maxFrames = 120) => Runtime.StepUntil(condition, maxFrames, TestRuntime.Frame);

    public void Dispose()
    {
        // The runtime goes first because its paths lie under the temporary folder disposed next.
        Runtime.Dispose();
        _dir.Dispose();
    }
}
