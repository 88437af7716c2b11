using Kestrane.Platform;
using Kestrane.Platform.Scenes;

/// <summary>
/// The round state of an arena mini-game: its state and round time. Concrete arenas derive from it; the game has none.
/// </summary>
public abstract class ArenaManager : EngineObject
{
    public enum ArenaState
    {
        IDLE = 0,
        MENU = 1,
        LIVE = 2,
        ROUND_PAUSE = 3,
        END = 4,
    }

    public float round_time;
    public float liveFreezeTimer;
    public ArenaState _state = ArenaState.IDLE;

    private static ArenaManager? _manager;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _manager = null;

    /// <summary>The cached manager, else the first active one in the loaded scenes (cached), else none.</summary>
    public static ArenaManager? get()
    {
        if (_manager is not null && !_manager.IsDestroyed) return _manager;
        _manager = GameObject.FindObjectOfType<ArenaManager>();
        return _manager;
    }

    /// <exception cref="InvalidCastException">When the manager is not a <typeparamref name="T"/>.</exception>
    public static T? get<T>() where T : ArenaManager => get() is { } m ? (T)m : null;

    public float getElapsedTime() => round_time;

    public ArenaState getState() => _state;

    public void setAtState(ArenaState st) => _state = st;

    public bool isAtState(ArenaState st) => _state == st;

    public bool isArenaStateLive() => liveFreezeTimer <= 0f && _state == ArenaState.LIVE;

    public abstract bool checkRoundEnd();
}
