using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>
/// Brings the engine up under the active scene: adds the engine scene, makes sure an engine manager exists, strips
/// guide objects from the active scene, adds the scenes the feeders ask for, then raises <see cref="onLoadingDone"/> once.
/// </summary>
public class EngineLoader : Behaviour
{
    public static EngineLoader? loader;

    public event Action? onLoadingDone;

    public string prefix;

    public EngineLoader() => prefix = "resource-";

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => loader = null;

    public static void init()
    {
        var contextPrefix = ScenesLoader.isContextEngineCompatible();
        if (contextPrefix.Length > 0)
        {
            Debug.LogWarning(getStamp() + "won't load engine here : scene starts with prefix : <b>" + contextPrefix + "</b>");
            return;
        }
        loader = create();
        loader.startupProcess();
    }

    public static EngineLoader create()
    {
        loader = GameObject.FindObjectOfType<EngineLoader>() ?? new GameObject("[loader]").AddComponent<EngineLoader>();
        return loader;
    }

    public static EngineLoader get() => Exists(loader) ? loader! : create();

    public void startupProcess()
    {
        if (ScenesLoader.getActiveSceneName().StartsWith('~'))
        {
            Debug.LogWarning(getStamp() + "<color=red><b>guide scene</b> not loading engine here</color>", this);
            return;
        }
        if (!canLoad()) return;
        StartRoutine(processStartup(() => onLoadingDone?.Invoke()));
    }

    public static bool canLoad()
    {
        if (SceneManager.BuildSceneCount > 1) return true;
        Debug.LogWarning(getStamp() + "could not launch loading because <b>build settings scenes list count <= 1</b>");
        return false;
    }

    public IEnumerator processStartup(Action onComplete)
    {
        for (var i = 0; i < 3; i++) yield return null;

        var engineWorker = ScenesLoader.queryScenes([prefix + "engine"], null);
        while (Exists(engineWorker)) yield return null;
        if (stopWhenNotLoaded([prefix + "engine"])) yield break;

        EngineManager.create();
        ScenesLoader.cleanScene(SceneManager.ActiveScene);
        // What the start and the engine scene's load leave behind goes back before the module scenes load on top of it,
        // not with theirs once all are up.
        Kestrane.Platform.Assets.AssetSystem.CompactAndGiveBack();

        // Asked once: feeders in the scenes they cause to be added are not asked.
        var workers = new List<ScenesLoader>();
        var asked = new List<string>();
        foreach (var feeder in GameObject.FindObjectsOfType<LoaderFeeder>())
        {
            var names = feeder.getNames();
            asked.AddRange(names);
            workers.Add(ScenesLoader.queryScenes(names, null));
        }

        while (workers.Count > 0)
        {
            if (!Exists(workers[0])) workers.RemoveAt(0);
            yield return null;
        }
        if (stopWhenNotLoaded(asked)) yield break;

        onComplete();
    }

    public static bool isLoading() => Exists(loader);

    /// <summary>The game cannot run without its engine, module and title scenes: the first of <paramref name="names"/>
    /// that did not load stops the start with its reason (which names its file); true when one did.</summary>
    public static bool stopWhenNotLoaded(IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            var error = ScenesLoader.getLoadError(name);
            if (error is null) continue;
            // The host reports it as the game ends.
            Kestrane.Platform.App.Application.FailStart("The game cannot start: its scene '" + name + "' did not load. " + error);
            return true;
        }
        return false;
    }

    public static bool checkForFilteredScenes()
    {
        var name = ScenesLoader.getActiveSceneName();
        foreach (var word in (string[])["ui", "screen", "resource", "level"])
        {
            if (!name.Contains(word, StringComparison.Ordinal)) continue;
            Debug.LogWarning(getStamp() + "<color=red><b>" + word + " SCENE ?!</b></color> can't load that");
            return false;
        }
        return true;
    }

    public static string getStamp() => "<color=gray>" + nameof(EngineLoader) + "</color> | ";

    // Lets tests bring the engine live without loading the engine scenes.
    internal void raiseLoadingDone() => onLoadingDone?.Invoke();
}
