/*
 * Turns the light ratios into a gauge value and a screen coverage, and drives the character swap
 * from them. feed() sets vignettingValue, the routine of the current state moves
 * progressVignetting, and updateEngine sends that coverage to the material. The normal cycle goes
 * through changeState: Vignette, TransitionIn once warningTimerRoutine has run its time,
 * Fullscreen when the light swap accepts, TransitionOut when the new chapter is ready, then
 * Vignette again. A refused swap goes straight to TransitionOut, and a locked context stops the
 * closing and returns to Vignette. Routines run across frames and share these fields, so change
 * the state only through changeState.
 */
using System.Globalization;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// The swap gauge. Keeps the light ratio that contradicts the current light state as its value, draws a vignette whose
/// coverage follows it, and when the value stays above the start threshold long enough while a swap is allowed, closes
/// the vignette, asks the light swap to change character and opens again once the other character's chapter is set up.
/// In a locked context it only pulses at a low coverage in the locked colours. Registers itself in the registry when built.
/// </summary>
public class VignettingController : KstObject
{
    /// <summary>
    /// The numeric order matters: feed() and solveVignetteColor() compare with it to recognise a
    /// transition, and changeState checks the range from None to TransitionOut.
    /// </summary>
    public enum VignettingState
    {
        None = 0,
        Vignette = 1,
        TransitionIn = 2,
        Fullscreen = 3,
        TransitionOut = 4,
    }

    public enum eLockedContext
    {
        none = 0,
        tuto_vignetting_lock = 1,
        ppo = 2,
        transfo_dialog = 3,
        last_ch_vignetting_lock = 4,
    }

    public const string ProgressProperty = "_Progress";
    /// <summary>
    /// Color1 takes the outer colour and Color2 the inner one; applyColors and the reads in build()
    /// and solveVignetteColor() must keep the same pairing.
    /// </summary>
    public const string Color1Property = "_Color1";
    public const string Color2Property = "_Color2";

    private const float PostLoadingScreenDelay = 2f;
    private const float PostMoonScreenDelay = 1f;

    /// <summary>
    /// Written by isLockedContext() as a side effect, so it is only as recent as the last call of
    /// that method.
    /// </summary>
    public eLockedContext lockedContext;
    /// <summary>
    /// The gauge: how strongly the light contradicts the state. It is compared with
    /// startTransitionValue and is separate from the coverage drawn on screen.
    /// </summary>
    public float vignettingValue;
    /// <summary>
    /// The coverage drawn, from 0 (open) to 1 (closed). The state routines write it and
    /// visualUpdate copies it to the material.
    /// </summary>
    public float progressVignetting;
    public SndVignetting? soundVignetting;
    public bool hasSoundVignetting;
    public UIDebugSlider? sliderVign;
    public KstDebugChecker? debugChecker;
    public LightMainSettings settings = new();
    public Color currentVignettingInColor;
    public Color currentVignettingOutColor;
    public FeedInterrupter? feedInterrupt;
    public RawImage? vignettingImage;
    public CanvasGroup? vignettingCanvasGroup;
    public bool isLockedVignettingAnimationRunning;
    private VignettingState currentVignettingState;
    public float vignettingWarningTimer;
    /// <summary>
    /// True while warningTimerRoutine runs, so that transitionCheck, which is called every frame,
    /// does not start a second countdown.
    /// </summary>
    public bool isTryingTransitionIn;
    public bool transfoLock;
    public readonly List<LightLink> lightLinks = [];
    public GameObject? debugCanvas;
    /// <summary>
    /// Set while a loading screen is seen and for 2 s after; the moon screen's flag below works the
    /// same way with 1 s. canTransition() refuses while either is set.
    /// </summary>
    public bool postLoadingScreenTransitionLocker;
    public bool posMoonDisplayScreenTransitionLocker;
    private CancellationTokenSource waitAfterScreenLoadingThenAllowTransitionCts = new();
    private CancellationTokenSource waitAfterMoonDisplayScreenThenAllowTransitionCts = new();
    private CancellationTokenSource smoothVignettingAnimationCts = new();
    private CancellationTokenSource colorAnimationCts = new();
    public bool isSpecialAnimationRunning;
    /// <summary>
    /// Speed carried from one smoothing step to the next; vignetteRoutine resets it to zero when it
    /// starts.
    /// </summary>
    private float _smoothVelocity;
    private Material? _material;

    public LightMainSettings Settings => settings;
    public FeedInterrupter? FeedInterrupt => feedInterrupt;
    public VignettingState CurrentVignettingState => currentVignettingState;
    public bool TransfoLock => transfoLock;
    public GameObject? DebugCanvas => debugCanvas;
    public bool IsSpecialAnimationRunning => isSpecialAnimationRunning;

    /// <summary>The vignette's own material (a copy made at build), or none without an image.</summary>
    public Material? VignetteMaterial => _material;

    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
        debugChecker = new KstDebugChecker(this);
        feedInterrupt = GameObject.GetComponent<FeedInterrupter>();
        if (vignettingImage is not null)
        {
            // The colours and progress are written to this material at run time, so a copy keeps
            // those writes out of the authored one.
            _material = vignettingImage.Material is { } authored ? new Material(authored) : new Material(Shader.SwapVignette, "vignette");
            vignettingImage.Material = _material;
            currentVignettingInColor = _material.GetColor(Color2Property);
            currentVignettingOutColor = _material.GetColor(Color1Property);
        }
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        if (Camera.Main is null) Debug.LogError(getStamp() + " Main camera not found!", this);
        if (sliderVign is not null) sliderVign.onValueChangeBySliding += onSliderValueChange;
        soundVignetting = GameObject.FindObjectOfType<SndVignetting>();
        hasSoundVignetting = soundVignetting is not null;
        changeState(VignettingState.None);
    }

    public override void destroy()
    {
        base.destroy();
        EngineManager.manager?.unsubscribe(this);
        // These sources are separate from DestroyCancellationToken, so the waits and colour easing
        // that hold only their tokens have to be stopped here.
        smoothVignettingAnimationCts.Cancel();
        colorAnimationCts.Cancel();
        waitAfterScreenLoadingThenAllowTransitionCts.Cancel();
        waitAfterMoonDisplayScreenThenAllowTransitionCts.Cancel();
    }

    public override void setupDebug()
    {
        base.setupDebug();
        // Gives the scene a definite light state: under NONE the feed yields 0 and swap() refuses.
        swapController()?.forceAtLightState(eLightState.JOUR);
        ScreenLoading.hideLoadingScreen();
    }

    // ---- feed ----

    /// <summary>A light refresh: the gauge value becomes the ratio that contradicts the light state.</summary>
    public void feed(float night, float day)
    {
        var swap = swapController();
        if (swap is null) return;
        if (hasMenuControl && menuControl!.isLockingLight) return;
        if (feedInterrupt is not null && !feedInterrupt.useControllerFeed) return;
        // From the start of the closing until the vignette is back, readings are ignored, so the
        // value that closeRoutine sets to 0 stays there until the new state is in place.
        if (currentVignettingState >= VignettingState.TransitionIn) return;
        // In JOUR the dark ratio counts, in NUIT the bright one: night 0.7 and day 0.2 give 0.7 by
        // day and 0.2 by night. A transition state or NONE gives 0.
        vignettingValue = swap.getLightState() switch
        {
            eLightState.JOUR => night,
            eLightState.NUIT => day,
            _ => 0f,
        };
        notifyLinks();
    }

    public void onSliderValueChange(float val)
    {
        vignettingValue = val;
        feedInterrupt?.interrupt();
        notifyLinks();
    }

    private void notifyLinks()
    {
        // An index loop, so a link that adds another one from its callback does not break the walk
        // as it would with foreach.
        for (var i = 0; i < lightLinks.Count; i++) lightLinks[i].onVignettingValueChanged(vignettingValue);
    }

    public void addLightLink(LightLink link)
    {
        if (lightLinks.Contains(link))
        {
            Debug.LogWarning("LightLink already in list, cannot add!", this);
            return;
        }
        lightLinks.Add(link);
    }

    public void removeLightLink(LightLink link)
    {
        if (!lightLinks.Remove(link)) Debug.LogWarning("LightLink not in list, cannot remove!", this);
    }

    // ---- per frame ----

    public override void updateEngine()
    {
        base.updateEngine();
        // Draws the coverage left by the routines before the checks, which may change the state
        // and with it the coverage.
        visualUpdate();
        var menuVisible = hasMenuControl && menuControl!.IsMenuVisible;
        // canCheck() is false while the menu is visible, so the menu's light change and the
        // gameplay swap do not run in the same frame.
        if (canCheck()) transitionCheck();
        else if (menuVisible) homeMenuFollow();
    }

    /// <summary>Whether the transition check runs this frame.</summary>
    public bool canCheck()
    {
        if (!ChapterController.isChapterOpened) return false;
        if (hasMenuControl && menuControl!.IsMenuVisible) return false;
        if (currentVignettingState is not (VignettingState.None or VignettingState.Vignette)) return false;
        // Without a swap controller nothing can be swapping, so the check may run.
        return swapController() is not { } swap || !swap.isSwapping();
    }

    private void transitionCheck()
    {
        if (currentVignettingState != VignettingState.Vignette) return;
        // canTransition() stands first on purpose: it then runs each frame even with a low value,
        // and so notices loading and moon screens and renews their locks.
        if (canTransition() && vignettingValue > settings.startTransitionValue && !isTryingTransitionIn)
            warningTimerRoutine(DestroyCancellationToken).Forget(this);
    }

    /// <summary>
    /// Counts how long the value holds at or above the start threshold, then closes the vignette.
    /// With a threshold of 1 s and frames of 0.4 s the timer reads 0, 0.4, 0.8, 1.2 and the closing
    /// starts on the fourth pass. A value that drops below the start threshold ends the attempt,
    /// and the next one counts from 0.
    /// </summary>
    private async Task warningTimerRoutine(CancellationToken token)
    {
        isTryingTransitionIn = true;
        vignettingWarningTimer = 0f;
        try
        {
            while (true)
            {
                // canTransition() is asked only once the time is up. If it refuses, the loop goes
                // on with the timer above the threshold, so the closing starts as soon as the
                // refusal ends, provided the value has held.
                if (vignettingWarningTimer > settings.warningTimerThreshold && canTransition())
                {
                    changeState(VignettingState.TransitionIn);
                    break;
                }
                if (vignettingValue < settings.startTransitionValue) break;
                vignettingWarningTimer += FrameTime.DeltaTime;
                await FrameTasks.NextFrame(token);
            }
        }
        finally
        {
            // Runs on cancellation too; a flag left set would block later attempts.
            isTryingTransitionIn = false;
        }
    }

    private void homeMenuFollow()
    {
        if (!ChapterController.isChapterOpened) return;
        if (menuControl!.IsCalibrating) return;
        // While a delayed change is counting down, the value still refers to the old state, so no
        // other change is asked for.
        if (swapController() is not { } swap || swap.isTimingState()) return;
        if (vignettingValue <= settings.startTransitionValue) return;
        // In the menu no scene is swapped: the light state alone moves to the other character's,
        // one second later, through the swap controller's timer.
        var current = swap.getLightState();
        var other = current == eLightState.JOUR ? eMainPerso.asterion : eMainPerso.thesee;
        swap.menuChangeState(KstQueries.getLightStateByPerso(other));
    }

    /// <summary>Whether a light-driven swap may start now; seeing a loading or moon screen renews the short locks that follow them.</summary>
    public virtual bool canTransition()
    {
        if (isLockedContext()) return false;
        if (PreloadController.isPreloadSceneLoaded) return false;
        if (hasMenuControl && menuControl!.startingHomePanel is { IsVisible: true }) return false;
        if (!ChapterController.isChapterOpened) return false;
        // The lock restarts at each call that sees a screen, so the delay runs from the last
        // sighting and not from the first.
        if (ScreenLoading.isScreenVisible() || KstSwitchLoader.Instance is { isVisible: true } || KstChapterEndLoader.Instance is { isVisible: true })
        {
            restartLock(ref waitAfterScreenLoadingThenAllowTransitionCts, PostLoadingScreenDelay, true);
            return false;
        }
        if (postLoadingScreenTransitionLocker) return false;
        var moon = hasClepControl ? clepControl : KstQueries.getClepsydreController();
        if (moon is not null && moon.IsDisplayScreenVisible)
        {
            restartLock(ref waitAfterMoonDisplayScreenThenAllowTransitionCts, PostMoonScreenDelay, false);
            return false;
        }
        if (posMoonDisplayScreenTransitionLocker) return false;
        if (FlashAction.isFlashLocker) return false;
        if (dialogController() is { } dialog && dialog.isDuringFlash()) return false;
        if (moon is not null && moon.IsAnimating) return false;
        if ((hasSceneControl ? sceneControl : KstQueries.getSceneController()) is { isSwapping: true }) return false;
        return !ChapterController.IsNextChapterPending;
    }

    /// <summary>
    /// The earlier countdown is cancelled first, since it would clear the flag too soon. The source
    /// is passed by reference so that the field holds the new one for the next restart and for
    /// destroy().
    /// </summary>
    private void restartLock(ref CancellationTokenSource cts, float seconds, bool loadingLock)
    {
        cts.Cancel();
        cts = new CancellationTokenSource();
        if (loadingLock) postLoadingScreenTransitionLocker = true;
        else posMoonDisplayScreenTransitionLocker = true;
        clearLockLater(cts.Token, seconds, loadingLock).Forget(this);
    }

    private async Task clearLockLater(CancellationToken cancel, float seconds, bool loadingLock)
    {
        // A cancelled delay does not reach the lines below, so only the latest countdown clears
        // the flag.
        await FrameTasks.Delay(seconds, cancel);
        if (loadingLock) postLoadingScreenTransitionLocker = false;
        else posMoonDisplayScreenTransitionLocker = false;
    }

    /// <summary>Whether the vignette only pulses (tutorial, ppo dialog, transformation dialog, last chapter).</summary>
    public bool isLockedContext()
    {
        // Later tests overwrite earlier ones, so when several locks hold, the last one is
        // reported: a ppo dialog during the tutorial lock gives ppo, and the last chapter wins
        // over the rest. The returned flag is the same whatever the order.
        var locked = false;
        var save = KstSaveManager.getSaveState();
        if (save is not null && save.saveData.isTutorialVignettingLock) { lockedContext = eLockedContext.tuto_vignetting_lock; locked = true; }
        if (dialogController() is { } dialog && dialog.isDuringPpo()) { lockedContext = eLockedContext.ppo; locked = true; }
        if (transfoLock) { lockedContext = eLockedContext.transfo_dialog; locked = true; }
        if (save is not null && save.saveData.isLastChapterVignettingLocked) { lockedContext = eLockedContext.last_ch_vignetting_lock; locked = true; }
        if (!locked) lockedContext = eLockedContext.none;
        return locked;
    }

    // ---- states ----

    public virtual void startVignetting() => changeState(VignettingState.Vignette);

    public virtual void stopVignetting(bool animateOut)
    {
        if (!animateOut)
        {
            // changeState does nothing when the state is already None, so the coverage is reset
            // again below, and visualUpdate shows the result without waiting for the next frame.
            changeState(VignettingState.None);
            vignettingValue = 0f;
            progressVignetting = 0f;
            visualUpdate();
            return;
        }
        // Kept before changeState, which sets the coverage to 0 and switches the image off; the
        // image is then switched on again for the opening.
        var start = progressVignetting;
        changeState(VignettingState.None);
        setImageEnabled(true);
        openFromRoutine(start, DestroyCancellationToken).Forget(this);
    }

    public virtual void showVignetting()
    {
        // Works on the canvas group's alpha only: state, gauge and coverage go on unchanged while
        // the vignette is hidden.
        if (vignettingCanvasGroup is not null) vignettingCanvasGroup.Alpha = 1f;
    }

    public void hideVignetting()
    {
        if (vignettingCanvasGroup is not null) vignettingCanvasGroup.Alpha = 0f;
    }

    public void setTutorialLock()
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTutorialVignettingLock = true;
        // Comes after the flag is written, because the colour choice reads it.
        solveVignetteColor();
    }

    public void releaseTutorialLock()
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTutorialVignettingLock = false;
        solveVignetteColor();
    }

    public void setTransfoLock(bool setLock) => transfoLock = setLock;

    public bool isVignettingLockingGameplay() => currentVignettingState is VignettingState.TransitionIn or VignettingState.Fullscreen;

    /// <summary>
    /// Both tests are needed: the state alone would still hold after resetVisualVignetting(). The
    /// light swap waits for this before it changes the scene.
    /// </summary>
    public bool isVignettingFullscreen() => currentVignettingState == VignettingState.Fullscreen && progressVignetting >= 1f;

    public virtual bool isVignettingStopped() => currentVignettingState == VignettingState.None;

    public VignettingState getCurrentState() => currentVignettingState;

    /// <summary>
    /// The links are not notified, and the next accepted feed() replaces the value.
    /// </summary>
    public void forceVignettingValue(float newVal) => vignettingValue = newVal;

    public void resetVisualVignetting() => progressVignetting = 0f;

    public void setVisualVignettingToFull() => progressVignetting = 1f;

    public void debugClearVignetting()
    {
        progressVignetting = 0f;
        setImageEnabled(false);
    }

    /// <summary>
    /// The single entry for state changes. Entering the current state again does nothing, so its
    /// routine is not started twice. The switch comes last because a routine runs at once up to its
    /// first wait and may itself call changeState, for instance when an animation speed is 0.
    /// </summary>
    private void changeState(VignettingState newState)
    {
        if (newState == currentVignettingState) return;
        if (newState is < VignettingState.None or > VignettingState.TransitionOut) throw new ArgumentOutOfRangeException(nameof(newState));
        currentVignettingState = newState;
        // Called after the state is written: from TransitionIn to TransitionOut the method returns
        // early, so the colours stay fixed until Vignette comes back.
        solveVignetteColor();
        var sound = hasSndControl ? sndControl : KstQueries.getSndController();
        if (newState == VignettingState.TransitionIn)
        {
            if (hasSoundVignetting) soundVignetting!.playVignettingLock();
            sound?.fadeInMapAmbiance(false, true);
        }
        else if (newState == VignettingState.TransitionOut)
        {
            sound?.fadeOutMapAmbiance(false, true);
        }
        var token = DestroyCancellationToken;
        switch (newState)
        {
            case VignettingState.None:
                progressVignetting = 0f;
                setImageEnabled(false);
                break;
            case VignettingState.Vignette:
                // An earlier loop may still be waiting for its next frame and would find the state
                // at Vignette again; cancelling it leaves one loop writing the coverage.
                smoothVignettingAnimationCts.Cancel();
                smoothVignettingAnimationCts = new CancellationTokenSource();
                vignetteRoutine(smoothVignettingAnimationCts.Token).Forget(this);
                break;
            case VignettingState.TransitionIn:
                closeRoutine(token).Forget(this);
                break;
            case VignettingState.Fullscreen:
                fullscreenRoutine(token).Forget(this);
                break;
            case VignettingState.TransitionOut:
                openRoutine(token).Forget(this);
                break;
        }
    }

    /// <summary>
    /// Follows the gauge each frame while the state is Vignette. In a locked context it leaves the
    /// coverage to lockedPulseRoutine, and during a special animation it waits without writing.
    /// </summary>
    private async Task vignetteRoutine(CancellationToken cancel)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, DestroyCancellationToken);
        var token = linked.Token;
        setImageEnabled(true);
        _smoothVelocity = 0f;
        try
        {
            while (currentVignettingState == VignettingState.Vignette)
            {
                if (isSpecialAnimationRunning)
                {
                    await FrameTasks.WaitWhile(() => isSpecialAnimationRunning, token);
                    continue;
                }
                if (!isLockedContext())
                {
                    var curve = settings.vignettingAnimationCurve;
                    var shaped = curve is null ? vignettingValue : curve.Evaluate(vignettingValue);
                    // The coverage reaches its maximum when the shaped value reaches the start
                    // threshold: with a threshold of 0.5, a maximum of 0.4 and a shaped value of
                    // 0.25, the target is 0.2. A threshold of 0 or less is replaced by 1 to avoid
                    // the division.
                    var divisor = settings.startTransitionValue > 0f ? settings.startTransitionValue : 1f;
                    // The moon screen refuses the swap: the vignette stays off it, so that its back button stays in sight.
                    var moon = hasClepControl ? clepControl : KstQueries.getClepsydreController();
                    var target = moon is { IsDisplayScreenVisible: true } ? 0f : shaped * settings.maxProgressValue / divisor;
                    var next = HalperMath.smoothDampFree(progressVignetting, target, ref _smoothVelocity, settings.smoothTimeVignetting, FrameTime.DeltaTime);
                    // The target itself has no upper limit: in the same example a value of 1 aims
                    // at 0.8, and the clamp holds the coverage at 0.4, which leaves full closure
                    // to closeRoutine.
                    progressVignetting = Math.Clamp(next, 0f, settings.maxProgressValue);
                }
                else if (!isLockedVignettingAnimationRunning)
                {
                    lockedPulseRoutine(DestroyCancellationToken).Forget(this);
                }
                await FrameTasks.NextFrame(token);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Renewed by a new vignette state.
        }
    }

    private bool lockedPulseGoesOn() => currentVignettingState == VignettingState.Vignette && isLockedContext();

    /// <summary>
    /// Eases the coverage from where it is to the locked base value, then swings it between the
    /// base and base plus delta until the lock or the Vignette state ends. The running flag must be
    /// cleared on those exits, or vignetteRoutine could not start the next pulse.
    /// </summary>
    private async Task lockedPulseRoutine(CancellationToken token)
    {
        isLockedVignettingAnimationRunning = true;
        solveVignetteColor();
        var ease = EaseCurve01;
        var speed = settings.lockedVignettingAnimationSpeed;
        var baseValue = settings.lockedVignettingBaseValue;
        var start = progressVignetting;
        var t = 0f;
        while (t <= 1f && lockedPulseGoesOn())
        {
            if (isSpecialAnimationRunning)
            {
                await restartPulseAfterSpecial(token);
                return;
            }
            progressVignetting = start + (baseValue - start) * ease.Evaluate(t);
            t += FrameTime.DeltaTime * speed;
            await FrameTasks.NextFrame(token);
        }
        // The loop above also ends when the lock or the state does; only a completed easing may go
        // on to the swing.
        if (!lockedPulseGoesOn() || isSpecialAnimationRunning)
        {
            isLockedVignettingAnimationRunning = false;
            return;
        }
        progressVignetting = baseValue;
        await FrameTasks.NextFrame(token);
        // The swing is timed from here, so it starts at t = 0, on the base value the easing has
        // just reached, without a jump.
        var reference = FrameTime.Time;
        t = 0f;
        while (lockedPulseGoesOn())
        {
            if (isSpecialAnimationRunning)
            {
                await restartPulseAfterSpecial(token);
                return;
            }
            progressVignetting = baseValue + ease.Evaluate(t) * settings.lockedVignettingDeltaValue;
            // The argument is zero or negative, which pingPong accepts: 0.3 s later at speed 1 it
            // gets -0.3 and returns 0.3, so t climbs to 1 and comes back.
            t = pingPong((reference - FrameTime.Time) * speed, 1f);
            await FrameTasks.NextFrame(token);
        }
        isLockedVignettingAnimationRunning = false;
    }

    private async Task restartPulseAfterSpecial(CancellationToken token)
    {
        // The running flag stays set during this wait, so vignetteRoutine does not start a second
        // pulse beside the one launched here.
        await FrameTasks.WaitWhile(() => isSpecialAnimationRunning, token);
        lockedPulseRoutine(token).Forget(this);
    }

    /// <summary>
    /// Closes the vignette from its present coverage, then asks for the swap. The lock is tested
    /// before each step and once more after the last wait, because a dialog may start at any frame
    /// of the closing.
    /// </summary>
    private async Task closeRoutine(CancellationToken token)
    {
        var avatar = hasAvatarControl ? avatarControl : KstQueries.getAvatarController();
        avatar?.stopAvatar();
        var origin = progressVignetting;
        var curve = settings.slideInAnimationCurve;
        var t = 0f;
        while (t <= 1f && settings.inAnimationSpeed > 0f)
        {
            if (abortClosingWhenLocked()) return;
            var c = curve?.Evaluate(t) ?? t;
            // Covers the share c of the way still open: from an origin of 0.4, c = 0.5 gives 0.7
            // and c = 1 gives 1.
            progressVignetting = c + (1f - c) * origin;
            t += FrameTime.DeltaTime * settings.inAnimationSpeed;
            await FrameTasks.NextFrame(token);
        }
        if (abortClosingWhenLocked()) return;
        // Set before the swap and the Fullscreen state, since the swap sequence waits for that
        // state with a coverage of at least 1.
        progressVignetting = 1f;
        vignettingValue = 0f;
        // The refusals are known when swap() returns, so the answer can be used at once. Without a
        // swap controller the code goes on to Fullscreen.
        if (swapController() is { } swap && !swap.swap())
        {
            // No other character comes to open the vignette for: open it now, the dialog and the map go on.
            Debug.LogWarning(getStamp() + " Light swap refused (" + swap.LastRefusal + "), opening the vignette again", this);
            changeState(VignettingState.TransitionOut);
            return;
        }
        // Reached only when no refusal came back, so a refused swap leaves the dialog running.
        dialogController()?.killActiveDialog();
        changeState(VignettingState.Fullscreen);
    }

    // A locked context that begins while the vignette closes (a ppo dialog launched just after the closing started)
    // must not be killed by the swap: the closing stops and the vignette goes back to its locked pulse.
    private bool abortClosingWhenLocked()
    {
        if (!isLockedContext()) return false;
        Debug.LogWarning(getStamp() + " Closing stopped, no swap while the " + lockedContext + " context holds: the vignette opens again", this);
        (hasSndControl ? sndControl : KstQueries.getSndController())?.fadeOutMapAmbiance(false, true);
        // Leaving through Vignette skips the TransitionOut branch of changeState, which is why the
        // map ambiance is faded here by hand.
        changeState(VignettingState.Vignette);
        return true;
    }

    /// <summary>
    /// Keeps the screen covered until the exchange is over: the old chapter closes, the swap
    /// sequence ends, the new chapter is open and set up, and the loading screen is gone. If no
    /// chapter was open at the start, the two chapter waits are skipped, as they might not end.
    /// </summary>
    private async Task fullscreenRoutine(CancellationToken token)
    {
        var chapterWasOpen = ChapterController.isChapterOpened;
        if (chapterWasOpen) await FrameTasks.WaitWhile(() => ChapterController.isChapterOpened, token);
        if (swapController() is { } swap) await FrameTasks.WaitWhile(swap.isSwapping, token);
        await FrameTasks.NextFrame(token);
        // The swap sequence ends when the other character's chapter is open, which does not yet
        // mean that it is set up.
        if (chapterWasOpen) await FrameTasks.WaitUntil(() => ChapterController.isChapterOpened && ChapterController.isChapterSetup(), token);
        await FrameTasks.WaitWhile(ScreenLoading.isScreenVisible, token);
        changeState(VignettingState.TransitionOut);
    }

    private async Task openRoutine(CancellationToken token)
    {
        progressVignetting = 1f;
        var curve = settings.slideOutAnimationCurve;
        var t = 0f;
        while (t <= 1f && settings.outAnimationSpeed > 0f)
        {
            // The curve gives the coverage itself, so it should fall from 1 to 0; without a curve
            // the fall is linear, as 1 - t is worked out before the ?? applies.
            progressVignetting = curve?.Evaluate(t) ?? 1f - t;
            t += FrameTime.DeltaTime * settings.outAnimationSpeed;
            await FrameTasks.NextFrame(token);
        }
        progressVignetting = 0f;
        setImageEnabled(false);
        // The new Vignette loop switches the image on again and follows the gauge from a coverage
        // of 0.
        changeState(VignettingState.Vignette);
    }

    private async Task openFromRoutine(float start, CancellationToken token)
    {
        var curve = settings.slideOutAnimationCurve;
        var t = 0f;
        while (t <= 1f && settings.outAnimationSpeed > 0f)
        {
            // The same curve scaled by the starting coverage and played at twice the speed: from
            // 0.4, halfway without a curve, the coverage is 0.2. The state is already None during
            // this opening.
            progressVignetting = start * (curve?.Evaluate(t) ?? 1f - t);
            t += FrameTime.DeltaTime * settings.outAnimationSpeed * 2f;
            await FrameTasks.NextFrame(token);
        }
        progressVignetting = 0f;
        setImageEnabled(false);
        vignettingValue = 0f;
        progressVignetting = 0f;
        visualUpdate();
    }

    /// <summary>Scripted animation of the last chapter: the coverage rises to its destination in the locked colours, then falls to 0.</summary>
    public void startLastChapterAnimation(Action? onDone) => lastChapterRoutine(onDone, DestroyCancellationToken).Forget(this);

    private async Task lastChapterRoutine(Action? onDone, CancellationToken token)
    {
        // While this is set, vignetteRoutine and the locked pulse stop writing the coverage and
        // solveVignetteColor() returns early, so the colours are applied directly below.
        isSpecialAnimationRunning = true;
        applyColors(settings.inLocked, settings.outLocked);
        var dest = settings.vignettingLastChapterDest;
        var start = progressVignetting;
        var t = 0f;
        while (t <= 1f && settings.vignettingLastChapterSlideInAnimationSpeed > 0f)
        {
            var c = settings.vignettingLastChapterSlideInAnimationCurve?.Evaluate(t) ?? t;
            // Blends from the present coverage to the destination: from 0.2 to 0.8, c = 0.5 gives
            // 0.5. Both curves of this animation are read as progress from 0 to 1, unlike the
            // slide-out curve of openRoutine.
            progressVignetting = (1f - c) * start + c * dest;
            t += FrameTime.DeltaTime * settings.vignettingLastChapterSlideInAnimationSpeed;
            await FrameTasks.NextFrame(token);
        }
        progressVignetting = dest;
        t = 0f;
        while (t <= 1f && settings.vignettingLastChapterSlideOutAnimationSpeed > 0f)
        {
            var c = settings.vignettingLastChapterSlideOutAnimationCurve?.Evaluate(t) ?? t;
            progressVignetting = (1f - c) * dest;
            t += FrameTime.DeltaTime * settings.vignettingLastChapterSlideOutAnimationSpeed;
            await FrameTasks.NextFrame(token);
        }
        progressVignetting = 0f;
        // Cleared before stopVignetting, whose state change solves the colours again, and before
        // the callback, which therefore finds the vignette stopped.
        isSpecialAnimationRunning = false;
        stopVignetting(false);
        onDone?.Invoke();
    }

    // ---- colours and drawing ----

    /// <summary>Chooses the colour pair for the context and eases the vignette toward it.</summary>
    public virtual void solveVignetteColor()
    {
        if (isSpecialAnimationRunning || currentVignettingState > VignettingState.Vignette) return;
        Color inColor, outColor;
        var dialog = dialogController();
        // The light colours are used outside a lock, and also inside one during a dialog flash or
        // during the ppo dialog of chapter zero once the tutorial lock is released.
        var lightPair = !isLockedContext()
            || (dialog is not null && dialog.isDuringFlash())
            || (ChapterController.currentChapter is { thisChapter: eChapter.zero } && KstSaveManager.getSaveState() is { saveData.isTutorialVignettingLock: false }
                && dialog is not null && dialog.isDuringPpoZero());
        if (!lightPair)
        {
            inColor = settings.inLocked;
            outColor = settings.outLocked;
        }
        else if (swapController()?.getLightState() == eLightState.JOUR)
        {
            inColor = settings.inNight;
            outColor = settings.outNight;
        }
        else
        {
            inColor = settings.inDay;
            outColor = settings.outDay;
        }
        currentVignettingInColor = inColor;
        currentVignettingOutColor = outColor;
        // Stops an easing still under way, which would otherwise go on writing its old colours to
        // the material.
        colorAnimationCts.Cancel();
        colorAnimationCts = new CancellationTokenSource();
        if (_material is null) return;
        // Starting from the material's present colours lets an interrupted easing turn toward the
        // new pair without a jump.
        var startIn = _material.GetColor(Color2Property);
        var startOut = _material.GetColor(Color1Property);
        var parameters = new AnimationParams { curve = settings.vignettingColorCurve, speed = settings.vignettingColorSpeed };
        animate(y => applyColors(Color.Lerp(startIn, inColor, y), Color.Lerp(startOut, outColor, y)),
            () => applyColors(inColor, outColor), null, parameters, colorAnimationCts.Token).Forget(this);
    }

    private void applyColors(Color inner, Color outer)
    {
        if (_material is null) return;
        _material.SetColor(Color2Property, inner);
        _material.SetColor(Color1Property, outer);
    }

    private void visualUpdate()
    {
        setImageEnabled(progressVignetting > 0f);
        sliderVign?.setValue(vignettingValue);
        // In Fullscreen the material gets 1 whatever progressVignetting holds, so resetting the
        // coverage during the scene change does not uncover the material.
        _material?.SetFloat(ProgressProperty, currentVignettingState == VignettingState.Fullscreen ? 1f : progressVignetting);
    }

    private void setImageEnabled(bool enabled)
    {
        if (vignettingImage is not null && vignettingImage.Enabled != enabled) vignettingImage.Enabled = enabled;
    }

    /// <summary>
    /// Uses the cached reference when there is one and the registry otherwise; the result may be
    /// null, so callers test it.
    /// </summary>
    private LightSwapController? swapController() => hasSwapControl ? swapControl : KstQueries.getLightSwapController();

    private DialogController? dialogController() => hasDialControl ? dialControl : KstQueries.getDialogController();

    private static float pingPong(float t, float length)
    {
        // The remainder keeps the sign of t in C#, so a negative one is moved up by a full period:
        // with length 1, -0.3 becomes 1.7 and gives 0.3, and 1.3 gives 0.7.
        var m = t % (2f * length);
        if (m < 0f) m += 2f * length;
        return length - Math.Abs(m - length);
    }

    public override string toString()
    {
        var text = base.toString();
        if (feedInterrupt is not null) text += string.Format(CultureInfo.InvariantCulture, "\n can feed? {0}", feedInterrupt.canFeed());
        text += string.Format(CultureInfo.InvariantCulture, "\n swap control? {0}", swapController() is not null);
        text += string.Format(CultureInfo.InvariantCulture, "\n is transitioning? {0}", currentVignettingState > VignettingState.Vignette);
        return text;
    }
}
