/*
 * Runs the two steps that let the player try out the finished readings. Both init methods go
 * through applyNearestReading, which picks day or night from the current light and ends in
 * onMenuLightStateChanged, where currState decides which hints and buttons change. Choice buttons
 * share playChoice, which animates the bubbles and then runs the chosen action. In the tutorial,
 * Continue leads through the optional notice to endTutorialCalibration, which sends the done
 * event; onTutorialEnd then closes the menu behind the loading screen and starts the routine that
 * reveals Asterion's map.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Calibration;

/// <summary>The test steps onzeT (tutorial) and onze: which character the current light selects, the recalibrate and
/// continue choices, the tutorial's end and chapter 0's reveal of Asterion's map.</summary>
public partial class MenuCalibrationPanel
{
    /// <summary>Day when the light ratio lies strictly nearer the bright reading than the dark one; a tie is night.</summary>
    public static bool isNearestReadingDay(float ratio, float startLightRatio, float endLightRatio)
        => MathF.Abs(ratio - endLightRatio) > MathF.Abs(ratio - startLightRatio);

    /// <summary>Forces the light state of the nearest reading and gives the menu that character; returns it.</summary>
    public eMainPerso applyNearestReading()
    {
        // With a bright reading of 0.75 and a dark one of 0.25, a ratio of 0.6 is 0.15 from bright
        // and 0.35 from dark, so day; 0.5 is 0.25 from both, so night.
        var day = isNearestReadingDay(getLightRatio(false, -1f, -1f), StartLightRatio, EndLightRatio);
        var perso = day ? eMainPerso.thesee : eMainPerso.asterion;
        var swap = hasSwapControl ? swapControl : KstQueries.getLightSwapController();
        swap?.forceAtLightState(day ? eLightState.JOUR : eLightState.NUIT);
        menuController?.setCurrentMenuPerso(perso);
        // Updates the panel only when currState is already onzeT or onze, so the state has to be
        // set before this method runs.
        onMenuLightStateChanged(perso);
        return perso;
    }

    private void initPanel11T()
    {
        // Cleared on each entry, or Continue would stay blocked after an earlier ending.
        isEndingTutoCalibration = false;
        panel11TChoices?.SetActive(false);
        panel11TContinueBtnObj?.SetActive(true);
        // Also sets Continue: usable if the light already reads as night, dimmed if it reads as
        // day.
        applyNearestReading();
        panel11TRecalibrateBtnObj?.SetActive(false);
        lightPanel?.setIsCalibrating(false);
        panel11T?.showPanel(true);
    }

    private void setPanel11TContinue(bool enabled)
    {
        if (panel11TContinueBtn is not null) panel11TContinueBtn.Interactable = enabled;
        if (panel11TContinueBtnCanvasGroup is not null) panel11TContinueBtnCanvasGroup.Alpha = enabled ? 1f : 0.5f;
    }

    /// <summary>
    /// The choices are activated before the reset because resetChoices measures the bubbles at the
    /// end of this same frame.
    /// </summary>
    public void showPanel11TChoices()
    {
        panel11TChoices?.SetActive(true);
        resetChoices(panel11TChoiceBubbles);
    }

    private void resetChoices(MenuChoiceBubble[] bubbles)
    {
        foreach (var bubble in bubbles) bubble.reset();
        // Sizes are read at the end of the frame, after the reset and any layout it causes, and
        // stored on each bubble; one without a RectTransform is skipped.
        waitEndOfFrameThenDoAction(() =>
        {
            foreach (var bubble in bubbles)
            {
                if (bubble.RectTransform is not { } rect) continue;
                bubble.choiceWidth = rect.Rect.Width;
                bubble.CurrentHeight = rect.Rect.Height;
            }
        }, DestroyCancellationToken);
    }

    // The chosen bubble fades out and the other slides down; then onDone.
    private void playChoice(MenuChoiceBubble[] bubbles, int chosen, Animator? animator, Action onDone)
    {
        // The animator is optional: the keep-covering choice passes null and gets no pinch.
        if (animator?.Controller is not null) animator.SetTrigger(PinchTrigger);
        // All bubbles leave the layout group before any of them moves, so the group does not
        // govern their positions during the animation.
        foreach (var bubble in bubbles) bubble.detachChoiceFromLayoutGroup();
        var delay = settings?.delayBeforeChoicesAnimation ?? 0.3f;
        waitXSecondsThenDoAction(delay, () =>
        {
            for (var i = 0; i < bubbles.Length; i++)
                if (i != chosen) bubbles[i].slideDown();
            // The fade-out carries onDone, so the action waits for it. An index past the end has
            // no bubble to fade: with one bubble and chosen 1, bubble 0 slides down and onDone
            // runs at once, so the flow still advances.
            if (chosen < bubbles.Length) bubbles[chosen].fadeOut(onDone);
            else onDone();
        });
    }

    public void onPanel11TRecalibrateChoiceBtnTouched()
    {
        // Index 0 has to be the recalibrate bubble in both bubble arrays; index 1 is the other
        // choice.
        playBtnSound();
        playChoice(panel11TChoiceBubbles, 0, panel11TRecalibrateChoiceAnimator, recalibrate);
    }

    /// <summary>The player goes on covering the light: the choices go away and the step waits for the night again,
    /// from the light as it is now.</summary>
    public void onPanel11TKeepCoveringChoiceBtnTouched()
    {
        playBtnSound();
        playChoice(panel11TChoiceBubbles, 1, null, () =>
        {
            // The delay and the fade take time, and the step may have been left meanwhile; a late
            // callback must not force a light state on another step.
            if (currState != eCalibrationPanelState.onzeT) return;
            panel11TChoices?.SetActive(false);
            applyNearestReading();
        });
    }

    public void onPanel11TRecalibrateBtnTouched()
    {
        playBtnSound();
        recalibrate();
    }

    public void onPanel11TContinueBtnTouched()
    {
        if (!isTutoFlow())
        {
            Debug.LogError(getStamp() + " Not tuto flow but panel 11T is opened (tuto related)?", this);
            return;
        }
        // Played before the checks below, so a press that they ignore still clicks.
        playBtnSound();
        // The notice comes first; its OK ends the tutorial.
        if (isEndingTutoCalibration) return;
        if (postCalibrationTutoPanel is { } notice)
        {
            // The notice is already up, so a repeated press must not show it again.
            if (notice.IsVisible) return;
            panel11T?.hidePanel(true);
            notice.showPanel(true);
            return;
        }
        endTutorialCalibration();
    }

    public void onPostCalibrationTutoOkBtnTouched()
    {
        // Taken once the notice has faded in, and once only.
        if (postCalibrationTutoPanel is not { IsVisible: true, canvasGroup.Interactable: true } notice) return;
        playBtnSound();
        notice.hidePanel(true);
        endTutorialCalibration();
    }

    /// <summary>
    /// True from the moment the tutorial's end is triggered until onzeT is opened again; keeps a
    /// second Continue from sending the done event twice.
    /// </summary>
    private bool isEndingTutoCalibration;

    private void endTutorialCalibration()
    {
        isEndingTutoCalibration = true;
        // The wait is set up before the event goes out, because the event is what lets the
        // dialog's input waiter start the character swap. The panel stays up until the loading
        // screen covers it.
        waitThenDoAction(ScreenLoading.isScreenVisible, onTutorialEnd);
        KstEvents.sendTutoCalibrationDoneEvt();
    }

    private void onTutorialEnd()
    {
        hidePanel(true);
        KstQueries.tutoStep = KstQueries.eTutoStep.post_ch0_the_ppf1_end;
        // Two reveal routines at once would hide and show the same map against each other.
        if (ch0RevealRoutine is not null) StopRoutine(ch0RevealRoutine);
        ch0RevealRoutine = StartRoutine(handleCh0AstMapVisibilityAndSndPpStep());
        lightPanel?.onCalibrationDone(true, false);
        if (menuController is { } hub)
        {
            hub.IsDuringTutoCalibration = false;
            hub.hideMenu(false, null, true);
        }
        if (hasSndControl) sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.DIALOG);
    }

    /// <summary>Once Asterion's chapter 0 is open: its map stays hidden for 3 s, then shows with the avatar facing SW.</summary>
    public IEnumerator handleCh0AstMapVisibilityAndSndPpStep()
    {
        // Polls once per frame until all three conditions hold; an open chapter of another
        // character keeps it waiting, so the routine may start before the swap has finished.
        while (!(ChapterController.isChapterOpened && ChapterController.currentChapter is { } cc && cc.thisPerso == eMainPerso.asterion))
            yield return null;
        // Kept for the whole routine, so the map shown after the pause belongs to the chapter that
        // was hidden.
        var chapter = ChapterController.currentChapter!;
        chapter.toggleMapElements(false);
        chapter.MapBackgroundController?.disableMap();
        if (hasSndControl) sndControl!.setCurrentPpStep(SndController.ePpSteps.started);
        yield return new WaitForSeconds(3f);
        chapter.MapBackgroundController?.enableMap();
        chapter.toggleMapElements(true);
        var avatar = hasAvatarControl ? avatarControl : KstQueries.getAvatarController();
        avatar?.orientate(AvatarSymbol.eAvatarOrientation.SW);
        avatar?.showAvatar(false);
    }

    /// <summary>
    /// Opens step onze: the menu's noise replaces the calibration background, and the nearest
    /// reading sets the hint and the style before the panel shows.
    /// </summary>
    private void initPanel11()
    {
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
        resetChoices(panel11ChoiceBubbles);
        applyNearestReading();
        lightPanel?.setIsCalibrating(false);
        panel11BackBtnObj?.SetActive(!isStartupFlow());
        // Closing the menu here would leave an empty screen: the start-up flow goes on only by Continue.
        if (isStartupFlow() && menuController?.xButton is { } x)
        {
            x.GameObject.SetActive(false);
            if (menuController.xButtonCanvasGroup is not null) menuController.xButtonCanvasGroup.BlocksRaycasts = false;
        }
        panel11?.showPanel(true);
    }

    public void onPanel11RecalibrateChoiceBtnTouched()
    {
        playBtnSound();
        playChoice(panel11ChoiceBubbles, 0, panel11RecalibrateChoiceAnimator, recalibrate);
    }

    public void onPanel11ContinueBtnTouched()
    {
        playBtnSound();
        playChoice(panel11ChoiceBubbles, 1, panel11ContinueChoiceAnimator, () =>
        {
            // Read before onCalibrationDone, so the decision does not depend on anything that call
            // changes.
            var startup = isStartupFlow();
            lightPanel?.onCalibrationDone(true, false);
            if (startup) menuController?.continueGame();
        });
    }

    /// <summary>
    /// Adapts the open step to a character. In onzeT, night enables Continue and hides the
    /// recalibrate button, while day disables Continue and hides the choices; in onze only the hint
    /// and the style change. Other steps ignore the call, but a character other than these two
    /// throws in any step.
    /// </summary>
    public void onMenuLightStateChanged(eMainPerso perso)
    {
        if (perso is not (eMainPerso.thesee or eMainPerso.asterion)) throw new ArgumentOutOfRangeException(nameof(perso), perso, null);
        var night = perso == eMainPerso.asterion;
        if (currState == eCalibrationPanelState.onze)
            setLoca(panel11HintLocalizeStringBhv, night ? panel11HintLocalizedStringDark : panel11HintLocalizedStringLight);
        else if (currState == eCalibrationPanelState.onzeT)
        {
            panel11TTheseeHint?.SetActive(!night);
            panel11TAsterionHint?.SetActive(night);
            if (night) panel11TRecalibrateBtnObj?.SetActive(false);
            else panel11TChoices?.SetActive(false);
            setPanel11TContinue(night);
        }
        if (currState is eCalibrationPanelState.onzeT or eCalibrationPanelState.onze) changeStyleByLightState(night ? eLightState.NUIT : eLightState.JOUR);
    }

    private void changeStyleByLightState(eLightState state)
    {
        noiseAnimatorController?.setNoiseByLightState(state);
        var colour = state == eLightState.JOUR ? Color.Black : Color.White;
        // Only the colour channels change; each label keeps its own alpha, so a faded label stays
        // faded.
        foreach (var label in (ReadOnlySpan<TextLabel?>)[panel11Hint, panel11Tip, panel11BackBtnText, panel11TBackBtnText])
            if (label is not null) label.Color = new Color(colour.R, colour.G, colour.B, label.Color.A);
    }
}
