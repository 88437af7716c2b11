using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Support;

/// <summary>Starts headless runtimes for tests.</summary>
public static class TestRuntime
{
    public const float Frame = 1f / 60f;

    public static Runtime Start(params (string Name, Action<SceneBuilder> Build)[] scenes)
        => Runtime.Start(new RuntimeOptions
        {
            BuildList = scenes.Select(s => (s.Name, (ISceneSource)new CodeSceneSource(s.Name, s.Build))).ToList(),
        });
}
