using System.Collections;
using Kestrane.Platform;
using Kestrane.Platform.Scenes;

/// <summary>
/// Base of the scene set-ups: a component placed in a scene to decide how the game starts from it. Every set-up
/// records all the set-ups of the loaded scenes when it is built.
/// </summary>
public class GameSetup : KstObject
{
    /// <summary>The set-ups found in the loaded scenes (active objects only) at the last set-up's build step.</summary>
    public static List<GameSetup> setups = [];

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => setups = [];

    public override void build()
    {
        fetchAllGameSetups();
        base.build();
    }

    public static void fetchAllGameSetups() => setups = GameObject.FindObjectsOfType<GameSetup>();

    /// <summary>A recorded set-up of exactly type <typeparamref name="T"/> is enabled.</summary>
    public static bool hasEnabled<T>() where T : GameSetup
    {
        foreach (var setup in setups)
            if (setup is { IsDestroyed: false, Enabled: true } && setup.GetType() == typeof(T)) return true;
        return false;
    }

    /// <summary>Waits until the registry's avatar controller has its character symbol, then runs <paramref name="action"/>.</summary>
    public static IEnumerator waitForAvatarSymbolThen(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var warned = false;
        while (KstQueries.getAvatarController() is not { IsDestroyed: false, HasSymbol: true })
        {
            if (!warned && KstQueries.getAvatarController() is null or { IsDestroyed: true })
            {
                warned = true;
                Debug.LogWarning("GameSetup:: no avatar controller yet; waiting for one with its symbol before going on");
            }
            yield return null;
        }
        action();
    }
}
