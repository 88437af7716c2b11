using System.Collections;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// Throwaway worker that adds scenes to the running application (a "{loader}", which destroys itself once its scenes
/// are in) or removes one (an "{unloader}", which destroys itself once it has called back). Also answers the questions on scene names:
/// build list, added scenes, active scene.
/// </summary>
public class ScenesLoader : Behaviour
{
    public int processCount;
    public string[] sceneList = [];
    private readonly HashSet<string> _loadsUnderWay = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _loadErrors = new(StringComparer.Ordinal);

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _loadErrors.Clear();

    /// <summary>Why the last load of <paramref name="sceneName"/> failed, or null when it did not fail.</summary>
    public static string? getLoadError(string sceneName) => _loadErrors.GetValueOrDefault(sceneName);

    public static ScenesLoader queryScenes(string[] sceneNames, Action<Scene[]>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        var worker = new GameObject("{loader}").AddComponent<ScenesLoader>();
        worker.loadScenes(sceneNames, onComplete);
        return worker;
    }

    // A name that did not load gives an empty result; the single-scene callback is then not called.
    public static ScenesLoader queryScene(string sceneToLoad, Action<Scene>? onComplete)
        => queryScenes([sceneToLoad], onComplete is null ? null : scenes =>
        {
            if (scenes.Length > 0) onComplete(scenes[0]);
        });

    public static ScenesLoader removeScene(string sceneName, Action? onComplete, bool clearGC)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var worker = new GameObject("{unloader}").AddComponent<ScenesLoader>();
        worker.unloadScene(sceneName, onComplete, clearGC);
        return worker;
    }

    public static bool checkIfCanBeLoaded(string sceneLoad)
    {
        for (var i = 0; i < SceneManager.BuildSceneCount; i++)
            if (SceneManager.GetBuildScenePath(i).Contains(sceneLoad, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string getActiveSceneName() => SceneManager.ActiveScene.Name;

    public static bool isActiveSceneOwnerOfObject(GameObject obj) => obj.Scene.Name == getActiveSceneName();

    public static bool doActiveSceneNameContains(string part) => getActiveSceneName().Contains(part, StringComparison.Ordinal);

    public static string isContextEngineCompatible() => getActiveSceneName().StartsWith('#') ? "#" : "";

    public static bool isActiveSceneGameScene() => getActiveSceneName().StartsWith("game", StringComparison.Ordinal);

    public static bool isActiveSceneDebugContext()
    {
        var name = getActiveSceneName();
        return !name.StartsWith("game", StringComparison.Ordinal) && name.StartsWith("module", StringComparison.Ordinal);
    }

    public static bool isResourceScene() => doActiveSceneNameContains("resource-");

    public static bool isSceneLevel() => doActiveSceneNameContains("level-");

    public static bool isSceneAdded(string endName)
    {
        for (var i = 0; i < SceneManager.SceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name.Contains(endName, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool isExactSceneAdded(string sceneName)
    {
        for (var i = 0; i < SceneManager.SceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name == sceneName) return true;
        return false;
    }

    public static Scene[] getMatchingScenes(string[] sceneNames)
    {
        var result = new List<Scene>();
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.IsLoaded) continue;
            foreach (var name in sceneNames)
                if (name == scene.Name) result.Add(scene);
        }
        return [.. result];
    }

    public static void cleanScene(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) removeGuides(root.Transform);
    }

    // True when the object was a guide and goes, with everything under it. Destruction waits for the end of the
    // frame, so the children list does not change during the walk.
    private static bool removeGuides(Transform t)
    {
        if (t.GameObject.Name.StartsWith('~'))
        {
            Destroy(t.GameObject);
            return true;
        }
        for (var i = 0; i < t.ChildCount; i++) removeGuides(t.GetChild(i));
        return false;
    }

    protected override void Start() => GameObject.Name = Name + "-" + System.Random.Shared.Next(0, 9999);

    public void loadScenes(string[] sceneNames, Action<Scene[]>? onComplete)
    {
        sceneList = sceneNames;
        StartRoutine(processLoad(onComplete));
    }

    public void unloadScene(string sceneName, Action? onComplete, bool clearGC)
    {
        sceneList = [sceneName];
        StartRoutine(processUnload(sceneName, onComplete, clearGC));
    }

    public void onLoadComplete(Scene scene) => processCount--;

    public string getStamp() => "<color=gray>" + GetType().Name + "</color> | " + Name + " | ";

    private IEnumerator processLoad(Action<Scene[]>? onComplete)
    {
        foreach (var name in sceneList)
        {
            if (doActiveSceneNameContains(name))
            {
                Debug.LogWarning(getStamp() + "trying to load active scene ?", this);
                continue;
            }
            if (SceneManager.GetSceneByName(name) is { IsLoaded: true } loaded)
            {
                Debug.LogWarning(getStamp() + "<b>" + loaded.Name + "</b> is considered as already loaded", this);
                continue;
            }
            if (isLeftToAnotherWorker(name))
            {
                Debug.LogWarning(getStamp() + "<b>" + name + "</b> will be loaded by another loader", this);
                continue;
            }
            StartRoutine(processLoadScene(name, onLoadComplete));
        }

        while (processCount > 0) yield return null;
        yield return null;

        var scenes = getMatchingScenes(sceneList);
        onComplete?.Invoke(scenes);
        Destroy(GameObject);
    }

    // A scene is left to a worker created before this one (the platform lists live components in creation order)
    // that has a load of it under way. Listing the name is not enough: a finished unloader stays alive with its scene's
    // name, and a later loader would then never load that scene again.
    private bool isLeftToAnotherWorker(string sceneName)
    {
        foreach (var other in GameObject.FindObjectsOfType<ScenesLoader>())
        {
            if (other == this) break;
            if (other._loadsUnderWay.Contains(sceneName)) return true;
        }
        return false;
    }

    private IEnumerator processLoadScene(string sceneName, Action<Scene> onDone)
    {
        if (!checkIfCanBeLoaded(sceneName))
        {
            Debug.LogWarning(getStamp() + "asked to load <b>" + sceneName + "</b> but this scene is <b>not added to BuildSettings</b>", this);
            yield break;
        }

        processCount++;
        _loadsUnderWay.Add(sceneName);
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;

        // The scene manager has logged why the load failed (a name that only matched part of a build path, a
        // broken scene): the scene will never arrive, so it stops counting and the loader completes without it.
        if (op.Error is not null)
        {
            _loadErrors[sceneName] = op.Error.Message;
            _loadsUnderWay.Remove(sceneName);
            processCount--;
            yield break;
        }

        var scene = SceneManager.GetSceneByName(sceneName);
        while (scene is not { IsLoaded: true })
        {
            yield return null;
            scene = SceneManager.GetSceneByName(sceneName);
        }

        cleanScene(scene);
        _loadErrors.Remove(sceneName);
        _loadsUnderWay.Remove(sceneName);
        onDone(scene);
    }

    private IEnumerator processUnload(string sceneName, Action? onComplete, bool clearGC)
    {
        var op = SceneManager.UnloadSceneAsync(sceneName);
        do yield return null;
        while (!op.IsDone);
        yield return null;
        if (clearGC) HalperEngine.clearGC();
        onComplete?.Invoke();
        // A finished unloader has nothing left to do; kept, one would pile up in the active scene per unload.
        Destroy(GameObject);
    }
}
