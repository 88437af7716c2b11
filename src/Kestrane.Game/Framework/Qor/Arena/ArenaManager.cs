/*
 * Runs the rounds of an arena as a state machine stepped by updateEngine. A startup or restart
 * resets the objects and goes LIVE; each live frame updates the registered objects in two passes
 * and then asks checkRoundEnd. A finished round goes to END and starts a routine that steps
 * process_round_end and then restarts the round. Pause calls switch only between LIVE and
 * ROUND_PAUSE. IDLE and ROUND_PAUSE have no update step, so there only the timers move.
 */
using System.Collections;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace qor.arena;

/// <summary>
/// The round runner of an arena mini-game: holds the round state and time, a freeze timer during which a live round
/// does not play yet, steps every registered <see cref="ArenaObject"/> through the hooks of the current state, ends the
/// round when <see cref="checkRoundEnd"/> says so and restarts it after the end process. The base does not subscribe
/// itself to the engine manager: a concrete arena does, for <see cref="updateEngine"/> to run.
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

    public bool debug_useFocusPause;
    public float round_time;
    /// <summary>
    /// Seconds left before a LIVE round counts as live. With 0.5 and frames of 0.25, the objects
    /// get their live step from the second update on.
    /// </summary>
    public float liveFreezeTimer;
    public ArenaState _state = ArenaState.IDLE;
    protected Routine? coProcessEnd;
    public List<ArenaObject> arenaObjects = [];

    private static ArenaManager? _manager;
    private bool _subscribedToSystem;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _manager = null;

    /// <summary>The cached manager, else the first active one in the loaded scenes (cached), else none. A destroyed
    /// cached manager counts as none, so a reloaded scene finds its new arena.</summary>
    public static ArenaManager? get()
    {
        if (_manager is not null && !_manager.IsDestroyed) return _manager;
        _manager = GameObject.FindObjectOfType<ArenaManager>();
        return _manager;
    }

    /// <exception cref="InvalidCastException">When the manager is not a <typeparamref name="T"/>.</exception>
    public static T? get<T>() where T : ArenaManager => get() is { } m ? (T)m : null;

    public override void setupLate()
    {
        base.setupLate();
        EngineEventSystem.create();
        EngineEventSystem.onPauseEvent += onSystemPause;
        EngineEventSystem.onFocusEvent += onFocusPause;
        _subscribedToSystem = true;
        // Outside a game scene the arena starts itself. Otherwise it stays in its current state
        // until something calls arena_startup or changes the state.
        if (inDebugContext())
        {
            Debug.LogWarning("(debug context) arena is starting up <b>auto</b>", this);
            arena_startup();
        }
    }

    public override void destroy()
    {
        base.destroy();
        // A destroyed arena must not go on answering the application's pause.
        if (_subscribedToSystem)
        {
            EngineEventSystem.onPauseEvent -= onSystemPause;
            EngineEventSystem.onFocusEvent -= onFocusPause;
            _subscribedToSystem = false;
        }
        // Clears the cache only if it holds this arena, so another one cached meanwhile is kept.
        if (ReferenceEquals(_manager, this)) _manager = null;
    }

    public virtual bool inDebugContext() => !ScenesLoader.isActiveSceneGameScene();

    public override void updateEngine()
    {
        base.updateEngine();
        // Runs before the state step, so the objects see this frame's time and a freeze that ends
        // now already counts as over.
        update_time();
        switch (_state)
        {
            case ArenaState.END:
                update_round_end();
                break;
            case ArenaState.LIVE:
                update_round();
                update_round_late();
                // Asked after both passes, and also while the freeze timer still runs.
                if (checkRoundEnd()) event_round_end();
                break;
            case ArenaState.MENU:
                update_menu();
                break;
        }
    }

    private void update_time()
    {
        var dt = GameTime.deltaTime;
        // Advances in every state, ROUND_PAUSE included; round_restart sets it back to 0.
        round_time += dt;
        if (liveFreezeTimer > 0f) liveFreezeTimer -= dt;
    }

    public virtual void update_menu() { }

    public virtual void update_round()
    {
        // Loops by index because a hook may add objects to the list, which would make a foreach
        // throw.
        for (var i = 0; i < arenaObjects.Count; i++)
        {
            var ao = arenaObjects[i];
            if (!ao.isFreezed()) updateArena(ao);
        }
    }

    private void updateArena(ArenaObject ao)
    {
        if (EngineManager.isPaused()) return;
        if (isArenaStateLive()) ao.updateArenaLive(round_time);
        else if (_state == ArenaState.END) ao.updateArenaEnd();
        else ao.updateArenaMenu();
    }

    public virtual void update_round_late()
    {
        // Checked again because a hook of the first pass may have changed the state.
        if (!isArenaStateLive()) return;
        for (var i = 0; i < arenaObjects.Count; i++)
        {
            var ao = arenaObjects[i];
            if (!ao.isFreezed()) ao.updateArenaLiveLate(round_time);
        }
    }

    /// <summary>
    /// Uses the same pass as a live round; updateArena picks the end hook from the state.
    /// </summary>
    public virtual void update_round_end() => update_round();

    private void event_round_end()
    {
        // Set before the hooks, so objects that ask for the state see END.
        _state = ArenaState.END;
        // Reaches the arena objects found in the scene, not just the registered ones.
        var all = GameObject.FindObjectsOfType<ArenaObject>();
        for (var i = 0; i < all.Count; i++) all[i].arena_round_end();
        if (coProcessEnd is not null)
        {
            Debug.LogError("~Arena~ already processing end ??", this);
            return;
        }
        var routine = StartRoutine(processEnd());
        // A routine already finished at this point has cleared the field itself. Storing it would
        // make isProcessingEnd stay true and block the next round's end process.
        if (routine.IsRunning) coProcessEnd = routine;
    }

    private IEnumerator processEnd()
    {
        // Stepped by hand, one step a frame. The values it yields are ignored, so a longer wait
        // must be made of several yields.
        var steps = process_round_end();
        while (steps.MoveNext()) yield return null;
        // Cleared before the restart, so the new round does not look as if it were still ending.
        coProcessEnd = null;
        round_restart();
    }

    /// <summary>The end process, stepped once a frame; by default it waits one frame.</summary>
    public virtual IEnumerator process_round_end()
    {
        yield return null;
    }

    /// <summary>
    /// Stops the routine before its restart; the state is left as it is.
    /// </summary>
    public void cancelEndProcess()
    {
        if (coProcessEnd is null) return;
        Debug.LogWarning("process end of arena was active, stopping it ...", this);
        StopRoutine(coProcessEnd);
        coProcessEnd = null;
    }

    public virtual void arena_cleanup()
    {
        for (var i = 0; i < arenaObjects.Count; i++) arenaObjects[i].arena_cleanup();
        HalperEngine.clearGC();
    }

    public virtual void arena_startup()
    {
        arena_cleanup();
        // An end process left running would restart the round again in the middle of the new one.
        cancelEndProcess();
        for (var i = 0; i < arenaObjects.Count; i++) arenaObjects[i].arena_startup();
        round_restart();
    }

    public virtual void round_restart()
    {
        round_time = 0f;
        for (var i = 0; i < arenaObjects.Count; i++) arenaObjects[i].arena_round_restart();
        // Makes the round LIVE and tells the registered objects that they are not paused.
        onRoundPause(false);
    }

    public virtual void round_stop()
    {
        _state = ArenaState.IDLE;
        var all = GameObject.FindObjectsOfType<ArenaObject>();
        for (var i = 0; i < all.Count; i++) all[i].arena_round_stop();
    }

    public virtual void onRoundPause(bool state)
    {
        // Only a warning: the state and the objects' pause are still applied again.
        if (state && _state == ArenaState.ROUND_PAUSE) Debug.LogWarning("paused called but arena is already at pause state", this);
        _state = state ? ArenaState.ROUND_PAUSE : ArenaState.LIVE;
        for (var i = 0; i < arenaObjects.Count; i++) arenaObjects[i].round_pause(state);
    }

    public void callForPause(bool state) => onSystemPause(state);

    private void onSystemPause(bool state)
    {
        // A pause counts only in a LIVE round and a resume only in a paused one, so the
        // application coming back during MENU or END does not start a round.
        if (state && canPause()) onRoundPause(true);
        else if (!state && canUnpause()) onRoundPause(false);
    }

    private void onFocusPause(bool hasFocus)
    {
        if (debug_useFocusPause) onSystemPause(!hasFocus);
    }

    public virtual bool canPause() => _state == ArenaState.LIVE;

    public virtual bool canUnpause() => _state == ArenaState.ROUND_PAUSE;

    public abstract bool checkRoundEnd();

    public float getElapsedTime() => round_time;

    public ArenaState getState() => _state;

    /// <summary>
    /// Writes the state alone; no object hook is called, unlike onRoundPause.
    /// </summary>
    public void setAtState(ArenaState st) => _state = st;

    public bool isAtState(ArenaState st) => _state == st;

    public void setArenaToMenuState() => _state = ArenaState.MENU;

    public bool isArenaStateMenu() => _state == ArenaState.MENU;

    public bool isArenaStateEnd() => _state == ArenaState.END;

    /// <summary>
    /// Stricter than isAtState(LIVE), which is also true during the freeze.
    /// </summary>
    public bool isArenaStateLive() => liveFreezeTimer <= 0f && _state == ArenaState.LIVE;

    public bool isProcessingEnd() => coProcessEnd is not null;

    public override string toString()
    {
        var sb = new StringBuilder(base.toString());
        sb.Append("\narena objects to update : ").Append(arenaObjects.Count);
        sb.Append("\n  live freeze timer ? ").Append(liveFreezeTimer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // During a freeze this shows LIVE while the live line below is false.
        sb.Append("\n  real state : ").Append(_state);
        sb.Append('\n').Append(iStringFormatBool("live", isArenaStateLive()));
        sb.Append('\n').Append(iStringFormatBool("menu", isArenaStateMenu()));
        sb.Append('\n').Append(iStringFormatBool("end", isArenaStateEnd()));
        return sb.ToString();
    }
}
