/*
 * Runs the crystal mini-game's screen: it decides when the crystal may start reading the light,
 * manages the dialog bubbles lying over it and drives the developer panel. setup starts two tasks
 * that run side by side: one turns taps into calls to handleLastBubbles, the other waits, outside
 * the tutorial, for the flags those calls set, then unlocks the crystal. KstCristal reads
 * IsLightListening on its engine updates and switches it off when the game ends. Which notices
 * come first depends on the open chapter, the passage point index and the save.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Crystal;

/// <summary>
/// The crystal scene's controller: opens the gameplay after the right notices, lets the light reach the crystal only
/// while it listens (through the vignette's feed gate), and holds the developer panel.
/// </summary>
public class CristalController : UICanvas
{
    /// <summary>
    /// Seconds between the moment the notices allow it and the moment the crystal starts to read
    /// the light.
    /// </summary>
    private const float UnlockDelay = 1f;
    private const float CompletedLabelTime = 2f;

    public KstCristal? cristal;
    public Button? fillButton;
    public bool useManualFillButton = true;
    public Button? stateSwitchButton;
    public Image? stateSwitchButtonImage;
    public TextLabel? stateSwitchButtonLabel;
    public bool isLightListening = true;
    public TextLabel? fillSpeedLabel, fillToleranceLabel, overflowSpeedLabel, overflowToleranceLabel, fillingLabel;
    public bool isLightFilling;
    public Slider? sliderFillSpeed, sliderFillTolerance, sliderOverflowSpeed, sliderOverflowTolerance, sliderFilling;
    public TextLabel? completedStateLabel;
    public CanvasGroup? settingsCanvasGroup;
    public GameObject? settingsShowButton;
    public bool isSettingsPanelVisible;
    public bool isCh1ReminderNoticeShown;
    public bool isCh1LightLockNoticeShown;
    /// <summary>
    /// Backing field of CurrentState; writing it directly would skip the swap control and the
    /// button's look.
    /// </summary>
    private eLightState currentState = eLightState.JOUR;
    public bool isDialogBubblesCleared;
    /// <summary>
    /// Set by unlock only; until then IsLightListening reads false, even if it has just been set to
    /// true.
    /// </summary>
    public bool isReadyToListenToLight;

    /// <summary>The crystal reads the light: unlocked, switched on, and its sounds ready.</summary>
    public bool IsLightListening
    {
        // The value read can differ from the value last set: the unlock and the loaded sounds
        // count too. Without a sound control or crystal sounds, the sound condition is taken as
        // met.
        get => isReadyToListenToLight && isLightListening && (!hasSndControl || sndControl!.sndCrystal is not { } sound || sound.IsRefsLoaded);
        set
        {
            isLightListening = value;
            if (!hasVignControl || vignControl!.FeedInterrupt is not { } gate) return;
            // A finished crystal releases the gate even when listening is switched off.
            // KstCristal.endGame relies on this: it records the result first, then calls
            // toggleLightListening(false), which lands here and not in interrupt.
            if (cristal is not null && cristal.isDone()) gate.release();
            else if (value) gate.release();
            else gate.interrupt();
        }
    }

    public eLightState CurrentState
    {
        get => currentState;
        set
        {
            currentState = value;
            if (hasSwapControl) swapControl!.forceAtLightState(value);
            var night = value == eLightState.NUIT;
            if (stateSwitchButtonImage is not null) stateSwitchButtonImage.Color = night ? Color.Black : Color.White;
            if (stateSwitchButtonLabel is not null)
            {
                stateSwitchButtonLabel.Text = night ? "N" : "D";
                stateSwitchButtonLabel.Color = night ? Color.White : Color.Black;
            }
        }
    }

    public void toggleLightListening(bool listen) => IsLightListening = listen;

    public override void build()
    {
        base.build();
        if (stateSwitchButton is not null)
        {
            stateSwitchButtonImage = stateSwitchButton.GameObject.GetComponent<Image>();
            stateSwitchButtonLabel = stateSwitchButton.GameObject.GetComponentInChildren<TextLabel>();
        }
        // The manual fill button stays in place but reacts only if the flag allows it.
        if (fillButton is not null) fillButton.Interactable = useManualFillButton;
        setSettingsPanelVisible(false);
    }

    public override void setup()
    {
        base.setup();
        if (!KstQueries.isDebugContext()) settingsShowButton?.SetActive(false);
        if (hasSndControl)
        {
            sndControl!.clearCurrentSndPp();
            sndControl.sndCrystal?.transitionToCrystalSnapshot();
            sndControl.sndCrystal?.initAndLoadCrystalSfxAssets();
        }
        // Both tasks must run at once: unlockWhenReady waits on isDialogBubblesCleared and
        // isCh1ReminderNoticeShown, which the tap loop sets through handleLastBubbles.
        unlockWhenReady().Forget(this);
        clearBubblesOnTaps().Forget(this);
    }

    // A tap on the crystal screen tells that the bubbles over the crystal have been read.
    private async Task clearBubblesOnTaps()
    {
        var token = DestroyCancellationToken;
        while (!isDialogBubblesCleared)
        {
            // Waiting for the release first makes a long press count once, and a finger already
            // down when the screen opens count for nothing.
            await FrameTasks.WaitWhile(KstInput.isPressing, token);
            // Also wakes when the bubbles were cleared elsewhere, so the loop can end without one
            // more tap.
            await FrameTasks.WaitUntil(() => KstInput.isPressing() || isDialogBubblesCleared, token);
            if (!isDialogBubblesCleared) handleLastBubbles();
        }
    }

    public override void setupDebug()
    {
        base.setupDebug();
        CurrentState = eLightState.JOUR;
        ScreenLoading.hideLoadingScreen();
        setSettingsPanelVisible(true);
    }

    /// <summary>
    /// Picks what must happen before the unlock: nothing in the undone tutorial, the reminder
    /// notice at chapter un's point 1 while the other character's point 1 is unvisited, and cleared
    /// bubbles in the other cases.
    /// </summary>
    private async Task unlockWhenReady()
    {
        var token = DestroyCancellationToken;
        var chapter = openChapter();
        if (chapter == eChapter.zero && !isTutoCrystalDone())
        {
            await unlock(token);
            return;
        }
        if (chapter == eChapter.un && currentPpIndex() == 1)
        {
            if (isOtherPpo1Visited())
            {
                await FrameTasks.WaitUntil(() => isDialogBubblesCleared, token);
                await unlock(token);
                return;
            }
            // The reminder stays on screen while the crystal is already usable, since the player
            // has to act on it; it goes once the gauge has passed 0.1, which shows that the light
            // is getting through.
            await FrameTasks.WaitUntil(() => isCh1ReminderNoticeShown, token);
            await unlock(token);
            await FrameTasks.WaitUntil(() => cristal is not null && cristal.FillValue > 0.1f, token);
            fadeOutBubbles();
            return;
        }
        await FrameTasks.WaitUntil(() => isDialogBubblesCleared, token);
        await unlock(token);
    }

    private async Task unlock(CancellationToken token)
    {
        await FrameTasks.Delay(UnlockDelay, token);
        isReadyToListenToLight = true;
        if (hasVignControl) vignControl!.FeedInterrupt?.release();
    }

    private static eChapter openChapter() => ChapterController.currentChapter?.thisChapter ?? eChapter.none;

    private static bool isTutoCrystalDone() => KstSaveManager.manager.hasSave() && KstQueries.isTutoCrystalDone();

    /// <summary>
    /// Gives -1 when no chapter or passage point is current, which matches none of the indexes
    /// tested here.
    /// </summary>
    private static int currentPpIndex() => ChapterController.currentChapter?.currentMapPassagePoint?.ppIndex ?? -1;

    /// <summary>
    /// Looks up point 1 of chapter un for the main character not being played; with no save state
    /// it counts as unvisited.
    /// </summary>
    private static bool isOtherPpo1Visited()
        => KstSaveManager.getSaveState() is { } state
           && state.isPpVisited(eChapter.un, KstQueries.getOtherMainPerso(), KstPassagePoint.ePassagePointType.ppo, 1);

    private void fadeOutBubbles()
    {
        if (hasDialControl) dialControl!.dialView?.DialogBubblesManager?.fadeOutDialogStackThenClear(false);
        // Ends the tap loop and lets a waiting unlockWhenReady go on, so it is set even when there
        // is no dialog control.
        isDialogBubblesCleared = true;
    }

    /// <summary>Clears the dialog bubbles covering the crystal once read, after the chapter-1 notices where they apply.</summary>
    public void handleLastBubbles()
    {
        var chapter = openChapter();
        // The undone tutorial is left out because KstCristal moves its dialog on. Once the
        // reminder is up, taps no longer clear it: unlockWhenReady does so when the gauge rises.
        if ((chapter == eChapter.zero && !isTutoCrystalDone()) || isCh1ReminderNoticeShown || isDialogBubblesCleared) return;
        if (chapter == eChapter.un)
        {
            if (hasMenuControl && menuControl!.isLockingLight)
            {
                // Further taps during the light lock do nothing, so the dialog moves on once and a
                // single wait is started.
                if (isCh1LightLockNoticeShown) return;
                advanceDialog();
                isCh1LightLockNoticeShown = true;
                // When the lock ends, point 3 clears its bubbles and point 1 goes on to the
                // reminder. At other points, or when no reminder is due, the next tap clears them.
                waitThenDoAction(() => !menuControl.isLockingLight, () =>
                {
                    var index = currentPpIndex();
                    if (index == 3) fadeOutBubbles();
                    else if (index == 1) handleCh1Reminder();
                });
                return;
            }
            if (currentPpIndex() == 1 && handleCh1Reminder()) return;
            if (currentPpIndex() == 1 && !isOtherPpo1Visited()) return;
        }
        fadeOutBubbles();
    }

    /// <summary>
    /// Returns true when the reminder is on screen, shown now or earlier, so the caller must leave
    /// the bubbles alone; false when the other character's visit makes it needless.
    /// </summary>
    private bool handleCh1Reminder()
    {
        if (isCh1ReminderNoticeShown) return true;
        if (isOtherPpo1Visited()) return false;
        advanceDialog();
        isCh1ReminderNoticeShown = true;
        return true;
    }

    private void advanceDialog()
    {
        if (hasDialControl) dialControl!.processFramesZoneTouched();
    }

    // ---- developer panel ----

    public void toggle() => setSettingsPanelVisible(!isSettingsPanelVisible);

    private void setSettingsPanelVisible(bool visible)
    {
        // Kept even without a canvas group, so toggle still alternates.
        isSettingsPanelVisible = visible;
        if (settingsCanvasGroup is null) return;
        settingsCanvasGroup.Alpha = visible ? 1f : 0f;
        settingsCanvasGroup.Interactable = visible;
        // Alpha alone would leave an invisible panel that still catches touches meant for the
        // crystal.
        settingsCanvasGroup.BlocksRaycasts = visible;
    }

    public void onLockToggleTouched(bool isLocked) => IsLightListening = !isLocked;

    public void onFillButtonDown() => isLightFilling = true;

    public void onFillButtonUp() => isLightFilling = false;

    public void onResetButtonTouched() => cristal?.restart();

    public void onStateSwitchButtonTouched() => CurrentState = CurrentState == eLightState.JOUR ? eLightState.NUIT : eLightState.JOUR;

    public void onCalibrationButtonTouched(string calibration)
    {
        if (cristal is null) return;
        // The calibration has to be set before the restart, because init copies its speeds and
        // tolerances from the settings chosen here.
        cristal.setCurrentCalibration(calibration);
        cristal.restart();
    }

    public void forceUpdateSlidersWithCristalValues()
    {
        if (cristal is null) return;
        // Set without notifying, so that showing the crystal's values does not raise the sliders'
        // change events.
        sliderFillSpeed?.SetValueWithoutNotify(cristal.CurrentFillSpeed);
        sliderFillTolerance?.SetValueWithoutNotify(cristal.CurrentFillTolerance);
        sliderOverflowSpeed?.SetValueWithoutNotify(cristal.CurrentOverflowSpeed);
        sliderOverflowTolerance?.SetValueWithoutNotify(cristal.CurrentOverflowTolerance);
        forceUpdateFillingValue();
    }

    public void forceUpdateFillingValue()
    {
        if (cristal is not null) sliderFilling?.SetValueWithoutNotify(cristal.FillValue);
    }

    /// <summary>Refreshes the developer filling slider.</summary>
    public void updateFillingSlider(float fillValue) => sliderFilling?.SetValueWithoutNotify(fillValue);

    public void updateSliderLabels()
    {
        if (cristal is null) return;
        setLabel(fillSpeedLabel, cristal.CurrentFillSpeed);
        setLabel(fillToleranceLabel, cristal.CurrentFillTolerance);
        setLabel(overflowSpeedLabel, cristal.CurrentOverflowSpeed);
        setLabel(overflowToleranceLabel, cristal.CurrentOverflowTolerance);
        setLabel(fillingLabel, cristal.FillValue);
    }

    private static void setLabel(TextLabel? label, float value)
    {
        // At most three decimals and a dot in every culture: 0.5 gives "0.5" and 1.23456 gives
        // "1.235".
        if (label is not null) label.Text = value.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public void setCompletedStateLabel(string text)
    {
        if (completedStateLabel is null) return;
        completedStateLabel.Text = text;
        completedStateLabel.GameObject.SetActive(true);
        waitXSecondsThenDoAction(CompletedLabelTime, () => completedStateLabel.GameObject.SetActive(false));
    }
}
