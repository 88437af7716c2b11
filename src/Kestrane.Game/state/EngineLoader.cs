using Kestrane.Platform.Scenes;

/// <summary>Brings the engine up under the active scene; raises <see cref="onLoadingDone"/> once every boot scene has loaded.</summary>
public class EngineLoader : Behaviour
{
    public static EngineLoader? loader;

    public event Action? onLoadingDone;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => loader = null;

    public static EngineLoader create()
    {
        loader = GameObject.FindObjectOfType<EngineLoader>() ?? new GameObject("[loader]").AddComponent<EngineLoader>();
        return loader;
    }

    public static EngineLoader get() => PlatformObject.Exists(loader) ? loader! : create();

    // TODO(issue 16): the startup routine that loads the engine scenes raises this when it is done.
    internal void raiseLoadingDone() => onLoadingDone?.Invoke();
}
