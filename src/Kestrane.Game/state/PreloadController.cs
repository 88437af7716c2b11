using Kestrane.Platform;

/// <summary>The controller of the preload scene.</summary>
public class PreloadController : KstObject
{
    /// <summary>The preload scene is loaded.</summary>
    public static bool isPreloadSceneLoaded;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isPreloadSceneLoaded = false;
}
