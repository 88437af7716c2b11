namespace Kestrane.Platform.Scenes;

/// <summary>The scenes of the running runtime: build list, additive loads and unloads, active scene and events.</summary>
public static class SceneManager
{
    private static SceneSystem System => Runtime.Require().Scenes;

    /// <summary>Raised when a scene has loaded, after its objects' Awake and OnEnable.</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => System.SceneLoaded += value;
        remove => System.SceneLoaded -= value;
    }

    /// <summary>Raised when a scene has been unloaded, after its objects were destroyed.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add => System.SceneUnloaded += value;
        remove => System.SceneUnloaded -= value;
    }

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => System.ActiveSceneChanged += value;
        remove => System.ActiveSceneChanged -= value;
    }

    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene => System.ActiveScene;

    /// <summary>Makes a loaded scene active; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene scene) => System.SetActiveScene(scene);

    /// <summary>Number of scenes listed, loaded or still loading.</summary>
    public static int SceneCount => System.SceneCount;

    /// <summary>The listed scene at <paramref name="index"/>, in load order.</summary>
    public static Scene GetSceneAt(int index) => System.GetSceneAt(index);

    /// <summary>The listed scene (loaded or loading) with this exact name, or null.</summary>
    public static Scene? GetSceneByName(string name) => System.GetSceneByName(name);

    /// <summary>Number of scenes in the build list.</summary>
    public static int BuildSceneCount => System.BuildCount;

    /// <summary>Name of the build-list scene at <paramref name="index"/>.</summary>
    public static string GetBuildSceneName(int index) => System.GetBuildName(index);

    /// <summary>Path of the build-list scene at <paramref name="index"/>.</summary>
    public static string GetBuildScenePath(int index) => System.GetBuildPath(index);

    /// <summary>Whether a scene of this exact name is in the build list.</summary>
    public static bool IsInBuild(string name) => System.IndexInBuild(name) >= 0;

    /// <summary>Keeps a root object (and everything under it) across scene loads and unloads, in a scene of its own
    /// that no unload reaches. A child object keeps its root instead, with a warning.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        System.DontDestroyOnLoad(go);
    }

    /// <summary>Adds a scene to the build list.</summary>
    /// <exception cref="ArgumentException">When the name is empty or already listed.</exception>
    public static void AddToBuild(string name, ISceneSource source) => System.AddToBuild(name, source);

    /// <summary>Adds a scene built by code to the build list.</summary>
    public static void AddToBuild(string name, Action<SceneBuilder> build) => System.AddToBuild(name, new CodeSceneSource(name, build));

    /// <summary>Starts loading a scene; it is listed at once (not loaded) and completes in the next frame's scene phase.
    /// A name outside the build list fails the operation there, with an error in the log.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        ArgumentNullException.ThrowIfNull(name);
        return System.LoadAsync(name, mode);
    }

    /// <summary>Starts unloading a scene; it completes in the next frame's scene phase.
    /// A scene that is not loaded gives an operation that is already done, with an error and a warning.</summary>
    public static SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return System.UnloadAsync(scene);
    }

    /// <summary>Starts unloading the listed scene of this name.</summary>
    public static SceneOperation UnloadSceneAsync(string name)
    {
        var scene = System.GetSceneByName(name);
        if (scene is not null) return System.UnloadAsync(scene);
        var op = new SceneOperation(name, isLoad: false);
        Logging.Log.Warning($"Cannot unload scene '{name}': it is not loaded.");
        op.Finish(new InvalidOperationException($"Scene '{name}' is not loaded."));
        return op;
    }
}
