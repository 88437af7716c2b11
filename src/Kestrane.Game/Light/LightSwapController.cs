/*
 * Holds the light state and changes it either after a delay or by a character swap. The delayed
 * path stores a target and a timer that updateEngine counts down before writing the target. The
 * swap path runs from swap() through launchStateChange to the asynchronous processSwapping, which
 * checks for refusals, sets a transition state, waits for the vignette and for the other
 * character's chapter, and ends in onSwapDone. Both paths finish in swapToState, which writes the
 * state, stops the timer and feeds the light recorder. isSwapping stays true for the whole
 * sequence, so other controllers can poll it to wait for the end.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Light;

/// <summary>
/// Owner of the light state (day while Thesee plays, night while Asterion plays, and the two transitions between). Every
/// write of the state is broadcast. Runs the character swap that the full vignette requests; registers itself in the
/// registry when built.
/// </summary>
public class LightSwapController : KstObject
{
    private const float TargetStateDelay = 1f;
    private const float SwapSettleDelay = 1f;

    private eLightState _state;
    public eLightState targetState;
    public bool isProcessingSwap;
    /// <summary>
    /// One-shot listeners: onSwapDone empties the list before it calls them, so a catcher that
    /// wants the next swap too must subscribe again.
    /// </summary>
    public readonly List<KstSwapEventCatcher> catchers = [];
    public bool SysUseCatchLock;
    /// <summary>
    /// Seconds left before targetState is written; zero or less means that no delayed change is
    /// pending.
    /// </summary>
    public float timer;

    /// <summary>Why the last swap request was refused; null when it started a sequence.</summary>
    public string? LastRefusal { get; private set; }

    public eLightState State
    {
        get => _state;
        // The field is set before the broadcast, so a listener that asks for the state gets the
        // new one. There is no comparison with the old value: writing the same state again
        // broadcasts again.
        set
        {
            _state = value;
            KstEvents.sendLightStateChangedEvt(value);
        }
    }

    public override void build()
    {
        base.build();
        KstQueries.setLightSwapController(this);
        State = eLightState.NONE;
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
    }

    public override void destroy()
    {
        base.destroy();
        EngineManager.manager?.unsubscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // With the 1 s delay and frames of 0.4 s, the timer goes 0.6, 0.2, -0.2 and the target is
        // written on the third frame; swapToState then sets -1, so it is written once.
        if (timer <= 0f) return;
        timer -= FrameTime.DeltaTime;
        if (timer <= 0f) swapToState(targetState);
    }

    public eLightState getLightState() => _state;

    public bool isDay() => _state == eLightState.JOUR;

    public bool isNight() => _state == eLightState.NUIT;

    /// <summary>
    /// The test on the state also reports a transition state written without a sequence, for
    /// instance through forceAtLightState.
    /// </summary>
    public virtual bool isSwapping() => isProcessingSwap || _state is eLightState.JTN or eLightState.NTJ;

    /// <summary>
    /// Throws when the state matches neither character's light, so ask only once the state has
    /// settled; onSwapDone calls it after the final state is written.
    /// </summary>
    public eMainPerso getPersoLightState()
    {
        if (_state == KstQueries.getLightStateByPerso(eMainPerso.thesee)) return eMainPerso.thesee;
        if (_state == KstQueries.getLightStateByPerso(eMainPerso.asterion)) return eMainPerso.asterion;
        throw new System.ComponentModel.InvalidEnumArgumentException(string.Format("Asked for perso based on current light State but couldn't solve for state: {0}", _state));
    }

    public eMainPerso getStrictMainPersoFromLightState() => getPersoLightState();

    /// <summary>Writes the state now; a state other than the pending target is written a second time one second later.</summary>
    public virtual void forceAtLightState(eLightState newState)
    {
        swapToState(newState);
        if (newState == targetState) return;
        targetState = newState;
        timer = TargetStateDelay;
    }

    /// <summary>The state becomes <paramref name="newState"/> one second from now, unless that is already the target.</summary>
    public void menuChangeState(eLightState newState)
    {
        // A repeated request for the same target does not restart the countdown, so asking again
        // while it runs does not postpone the change.
        if (newState == targetState) return;
        targetState = newState;
        timer = TargetStateDelay;
    }

    public void setTargetState(eLightState state) => targetState = state;

    public bool isTimingState() => timer > 0f;

    public void subscribeToCatchSwap(KstSwapEventCatcher catcher) => catchers.Add(catcher);

    /// <summary>Swaps the playing character for the other one (asked by the full vignette). False when the request
    /// is refused (<see cref="LastRefusal"/> says why): no sequence runs and the light state is unchanged.</summary>
    public bool swap()
    {
        LastRefusal = null;
        switch (_state)
        {
            case eLightState.NONE:
                Debug.LogWarning("can't SWAP until light State is setup be level", this);
                LastRefusal = "the light state is not set";
                return false;
            // A transition counts as the state it leads to: from NTJ the swap goes to NUIT, and
            // from JTN, which falls in the default case, it goes to JOUR.
            case eLightState.JOUR:
            case eLightState.NTJ:
                launchStateChange(eLightState.NUIT);
                break;
            default:
                launchStateChange(eLightState.JOUR);
                break;
        }
        return LastRefusal is null;
    }

    private void swapToState(eLightState s)
    {
        State = s;
        // Drops a pending delayed change, which would otherwise overwrite the state just written.
        timer = -1f;
        var recorder = hasLightRec ? lightRec : KstQueries.getLightRecorder();
        recorder?.feed();
    }

    private void launchStateChange(eLightState next)
    {
        // The avatar's place is stored under the character who is leaving, so this must run while
        // that character's chapter is still the current one.
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { IsDestroyed: false } chapter
            && KstSaveManager.getSaveState() is { } save)
        {
            var avatar = hasAvatarControl ? avatarControl : KstQueries.getAvatarController();
            if (avatar is not null)
            {
                var world = avatar.Transform.Position;
                // Stored relative to the map layer when there is one, so the value does not depend
                // on where the layer stands in the world.
                var local = chapter.mapLayer is { } layer ? layer.Transform.InverseTransformPoint(world) : world;
                save.setLastMapLocalPos(chapter.thisPerso, local);
            }
            if (chapter.thisChapter != eChapter.zero && !save.saveData.isPostTutoSwitchNoticeSeen)
                save.saveData.isPostTutoSwitchNoticePending = true;
        }
        processSwapping(_state, next).Forget(this);
    }

    private async Task processSwapping(eLightState originState, eLightState finalState)
    {
        // Every early exit below has to clear this flag, through refuse() or directly; left set,
        // isSwapping would stay true and the vignette would stop checking for transitions.
        isProcessingSwap = true;
        // The refusals come before the first wait, so swap() knows of them when it returns.
        if (SysUseCatchLock)
        {
            Debug.LogWarning(getStamp() + " Catcher sys lock is active, won't change scene", this);
            refuse("the catcher sys lock is active");
            return;
        }
        if (hasMenuControl && menuControl!.IsCalibrating)
        {
            Debug.LogWarning(getStamp() + " During calibration, won't change scene", this);
            refuse("the light calibration runs");
            return;
        }
        var debugContext = KstQueries.isDebugContext();
        if (!debugContext && !ChapterController.isChapterOpened)
        {
            Debug.LogError("Trying to swap scene but no ChapterController", this);
            Debug.LogError("  L should not happen during gameplay, but can happen in debug context", this);
            refuse("no chapter is open");
            return;
        }
        // Only a start from JOUR or NUIT gets a transition state; a swap launched from JTN or NTJ
        // keeps its state until onSwapDone.
        if (originState == eLightState.JOUR && finalState == eLightState.NUIT) State = eLightState.JTN;
        else if (originState == eLightState.NUIT && finalState == eLightState.JOUR) State = eLightState.NTJ;

        // Without a chapter there is no character to exchange, so the final state is written with
        // no wait and is already in place when swap() returns.
        if (debugContext && !ChapterController.isChapterOpened)
        {
            isProcessingSwap = false;
            onSwapDone(finalState);
            return;
        }

        ChapterController.currentChapter?.setupForTransition();
        await FrameTasks.Delay(SwapSettleDelay);
        var vignetting = hasVignControl ? vignControl : KstQueries.getVignettingController();
        // The scene changes only behind a closed vignette; without a vignette controller the wait
        // ends at once.
        await FrameTasks.WaitUntil(() => vignetting is null || vignetting.isVignettingFullscreen());
        // Read before the scene swap, because the wait below ends when an open chapter belongs to
        // a character other than this one.
        var perso = KstQueries.getCurrentPerso();
        var scenes = hasSceneControl ? sceneControl : KstQueries.getSceneController();
        scenes?.swapToOtherCharacter(null);
        await FrameTasks.WaitUntil(() => ChapterController.isChapterOpened && KstQueries.getCurrentPerso() != perso);
        vignetting?.setVisualVignettingToFull();
        // Cleared before onSwapDone, so that listeners to the final state no longer find the
        // sequence running.
        isProcessingSwap = false;
        onSwapDone(finalState);
    }

    private void refuse(string reason)
    {
        LastRefusal = reason;
        isProcessingSwap = false;
    }

    private void onSwapDone(eLightState finalState)
    {
        swapToState(finalState);
        if (hasMenuControl && MenuHomePanel.shouldDisplayFullHomePanel) menuControl!.setPersoStyleMenu(getPersoLightState());
        if (catchers.Count == 0) return;
        // Copied and cleared before the calls, so a catcher may subscribe again from its callback:
        // it joins the list for the next swap and does not disturb this loop.
        var notified = catchers.ToArray();
        catchers.Clear();
        foreach (var catcher in notified) catcher.catchLightStateEvent(finalState);
    }
}
