/*
 * Drives iterators through a wrapper routine, check, that runs on a carrier component. launch goes
 * through get, which builds the manager on demand; start then registers a CoroutineInfo in its
 * layer and hands check to the carrier. From there callers steer the routine by setting flags on
 * the returned info, which check polls. A finished info moves from its layer to history.
 */
using System.Collections;
using System.Text;
using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// Runs routines by layer, one step per frame, with pause, skip, stop and kill. A stopped routine ends at its
/// next step with its end callback; a killed one takes one more step and ends three frames later without it;
/// a skipped one runs to its end within a frame and ends in the next.
/// </summary>
public class CoroutineManager
{
    public static CoroutineManager? manager;

    public List<CoroutineInfo> history = [];
    public CoroutineLayer[] layers;
    public CoroutineManagerCarrier? carrier;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => manager = null;

    private CoroutineManager()
    {
        var go = GameObject.Find("[coroutine]") ?? GameObject.Find("(coroutine)");
        if (go is null)
        {
            go = new GameObject("(coroutine)");
            go.AddComponent<CoroutineManagerCarrier>();
        }
        carrier = go.GetComponent<CoroutineManagerCarrier>();
        if (carrier is null) Debug.LogError("{CoroutineManager} No carrier ?");
        SceneManager.DontDestroyOnLoad(go);
        var ids = Enum.GetValues<CoroutineLayerId>();
        layers = new CoroutineLayer[ids.Length];
        // The id is the array index: ids 0 and 2 would give a length of 2 and put index 2 out of
        // range.
        foreach (var id in ids) layers[(int)id] = new CoroutineLayer(id);
    }

    /// <summary>
    /// Builds a new manager when the carrier no longer exists; it starts with empty layers and an
    /// empty history.
    /// </summary>
    public static CoroutineManager get()
    {
        if (manager is null || !PlatformObject.Exists(manager.carrier)) manager = new CoroutineManager();
        return manager;
    }

    public static CoroutineInfo launch(IEnumerator routine) => launch(CoroutineLayerId.DEFAULT, routine, null);

    public static CoroutineInfo launch(IEnumerator routine, Component? caller) => launch(CoroutineLayerId.DEFAULT, routine, caller);

    public static CoroutineInfo launch(CoroutineLayerId layer, IEnumerator routine, Component? caller) => get().start(layer, routine, caller);

    public CoroutineInfo start(CoroutineLayerId layer, IEnumerator routine, Component? caller)
    {
        var info = new CoroutineInfo(layers[(int)layer], routine, caller);
        carrier?.StartRoutine(check(info));
        return info;
    }

    private IEnumerator check(CoroutineInfo info)
    {
        info.state = CoroutineState.START;
        while (true)
        {
            // Main step.
            var ended = false;
            // The value the routine yields is not read, so yielding a wait or a nested iterator
            // only costs one step.
            if (!info.stopped) ended = !info.function.MoveNext();
            if (info.stopped || ended)
            {
                info.state = CoroutineState.DONE;
                info.removeFromLayer();
                history.Add(info);
                // State and lists are settled first, so the callback sees isDone() true and can
                // launch another routine.
                if (!info.killed) info.onEnd?.Invoke();
                yield break;
            }
            // With no pause or skip, a kill seen in frame 10 comes after that frame's MoveNext,
            // sets INTERRUPT in 11, passes through 12 and reaches DONE in 13.
            if (info.killed)
            {
                info.stopped = true;
                yield return null;
                // Interrupt step.
                if (info.stopped)
                {
                    info.state = CoroutineState.INTERRUPT;
                    yield return null;
                }
            }
            // Hold step.
            while (info.paused)
            {
                // A stop lifts the pause; the routine then ends two frames later.
                if (info.stopped) info.paused = false;
                yield return null;
            }
            if (info.skipped)
            {
                info.state = CoroutineState.SKIP;
                // The remaining steps all run here, so a skipped routine must be finite. Next
                // frame's main step calls MoveNext again, gets false and ends it normally.
                while (info.function.MoveNext()) { }
            }
            yield return null;
        }
    }

    public string toString()
    {
        var sb = new StringBuilder("[CoroutineManager](layers count ").Append(layers.Length).Append(')');
        foreach (var layer in layers)
        {
            sb.Append("\n <color=red>(").Append(layer.id).Append(")</color>");
            foreach (var info in layer.infos) sb.Append("\n  ").Append(info.toString());
        }
        return sb.ToString();
    }
}
