/*
 * Routes the home menu's buttons to the other panels and runs the new-game and continue flows. The
 * static shouldDisplayFullHomePanel chooses the button set: onTutoCalibrationDone raises it,
 * beginNewGameFlow lowers it, and onMenuShown applies it, so a change becomes visible when
 * onMenuShown next runs. Continue and New act differently depending on whether the title panel is
 * visible. A new game passes through the reset confirmation unless told to skip it, then cleans up
 * the old world, clears the save and calls startNewGame; continueGame joins that flow when there
 * is no save.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The in-game home menu, bottom of the breadcrumb: Continue, New and the entries to the other panels; a reduced set
/// during the tutorial. Owns the new-game flow (clears the saved game, enters chapter 0 with Thesee) and the continue
/// flow (enters the saved chapter and character).
/// </summary>
public class MenuHomePanel : MenuPanel
{
    public GameObject[] onlyFullMenu = [];
    public GameObject[] onlyLightMenu = [];
    public GameObject? continueBtn;
    public Button? newBtn;
    public Button? settingsBtn;
    public MenuResetPanel? resetPanel;
    public MenuLightPanel? lightPanel;
    public MenuSettingsPanel? settingsPanel;
    public Button? lightSettingsBtn;
    public TextLabel? lightSettingsTmp;
    public MenuProgressionPanel? progressionPanel;
    public MenuTipsPanel? tipsPanel;
    /// <summary>The credits panel; without one the credits entry is not offered.</summary>
    public MenuPanel? creditsPanel;
    public Button? progressionBtn, tipsBtn, creditsBtn;

    /// <summary>The home menu shows its full form.</summary>
    public static bool shouldDisplayFullHomePanel;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => shouldDisplayFullHomePanel = false;

    public override void build()
    {
        base.build();
        // A label on the button object itself wins; otherwise its children are searched.
        lightSettingsTmp = lightSettingsBtn?.GetComponent<TextLabel>() ?? lightSettingsBtn?.GameObject.GetComponentInChildren<TextLabel>(true);
        continueBtn?.GetComponent<Button>()?.OnClick.AddListener(onContinueBtnTouched);
        newBtn?.OnClick.AddListener(onNewBtnTouched);
        settingsBtn?.OnClick.AddListener(onSettingsBtnTouched);
        lightSettingsBtn?.OnClick.AddListener(onCalibrationBtnTouched);
        progressionBtn?.OnClick.AddListener(onProgressionBtnTouched);
        tipsBtn?.OnClick.AddListener(onTipsBtnTouched);
        creditsBtn?.OnClick.AddListener(onCreditsBtnTouched);
        creditsBtn?.GameObject.SetActive(creditsPanel is not null);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnTutoCalibrationDone += onTutoCalibrationDone;
    }

    protected override void OnDisable()
    {
        KstEvents.OnTutoCalibrationDone -= onTutoCalibrationDone;
        base.OnDisable();
    }

    public override int getPanelDepth() => 0;

    /// <summary>Picks the button set before the menu is shown.</summary>
    public void onMenuShown()
    {
        foreach (var o in onlyFullMenu) o?.SetActive(shouldDisplayFullHomePanel);
        foreach (var o in onlyLightMenu) o?.SetActive(!shouldDisplayFullHomePanel);
        // A missing save state counts as not ended. Once the game has ended, Continue stays hidden
        // even in the full menu, which leaves New as the way on.
        var ended = KstSaveManager.getSaveState() is { isGameEnded: true };
        continueBtn?.SetActive(shouldDisplayFullHomePanel && !ended);
    }

    public void onTutoCalibrationDone()
    {
        shouldDisplayFullHomePanel = true;
        resetLowOpacityForLightSettings();
    }

    public void resetLowOpacityForLightSettings()
    {
        if (lightSettingsBtn is not null) lightSettingsBtn.Interactable = true;
        if (lightSettingsTmp is not null) resetLowOpacityToDynamicUIElements(lightSettingsTmp);
    }

    /// <summary>
    /// Locks the light settings entry and dims its label; onTutoCalibrationDone undoes both through
    /// resetLowOpacityForLightSettings.
    /// </summary>
    public void onNewGame()
    {
        if (lightSettingsBtn is not null) lightSettingsBtn.Interactable = false;
        if (lightSettingsTmp is not null) setAsLowOpacityDynamicUIElements(lightSettingsTmp);
    }

    /// <summary>
    /// True also proves that menuController and startingHomePanel are not null, which the
    /// null-forgiving uses in the Continue and New handlers rely on.
    /// </summary>
    private bool isTitleVisible => menuController?.startingHomePanel is { IsVisible: true };

    public void onContinueBtnTouched()
    {
        if (menuController is null) return;
        // Without the title on screen, Continue just steps back through the hub. With it, the
        // calibration process is started before the title is hidden.
        if (!isTitleVisible)
        {
            menuController.back(true);
            return;
        }
        if (hasSndControl) sndControl!.sndGlobalSfx?.playHomeMenuStartResumeBtn();
        menuController.forceBeginCalibrationProcess(false);
        menuController.startingHomePanel!.hidePanel(false);
    }

    public void onNewBtnTouched()
    {
        if (menuController is null) return;
        // Away from the title, New asks for confirmation whatever the save holds.
        if (!isTitleVisible)
        {
            beginNewGameFlow(false, false);
            return;
        }
        var state = KstSaveManager.getSaveState();
        var title = menuController.startingHomePanel!;
        // With no existing save there is nothing to confirm, so the title runs its own way into
        // the new game and the hub's sorting order is reset one second after its callback.
        if (state is not { saveData.isExistingGameSave: true })
        {
            var hub = menuController;
            title.hidePanelToNewGameFlow(() => hub.waitXSecondsThenDoAction(1f, hub.resetSortingOrder));
            return;
        }
        // An ended game is replaced without a warning and the title is hidden. An unfinished one
        // gets the confirmation panel, and the title is left as it is.
        var ended = state.isGameEnded;
        beginNewGameFlow(ended, false);
        if (ended) title.hidePanel(false);
    }

    public void onCalibrationBtnTouched() { if (lightPanel is not null) menuController?.openPanel(lightPanel); }

    public void onSettingsBtnTouched() { if (settingsPanel is not null) menuController?.openPanel(settingsPanel); }

    public void onProgressionBtnTouched() { if (progressionPanel is not null) menuController?.openPanel(progressionPanel); }

    public void onTipsBtnTouched() { if (tipsPanel is not null) menuController?.openPanel(tipsPanel); }

    public void onCreditsBtnTouched() { if (creditsPanel is not null) menuController?.openPanel(creditsPanel); }

    public void beginNewGameFlow(bool skipWarning, bool forceReload)
    {
        // Without skipWarning this call only opens the confirmation; nothing is cleared until a
        // call with skipWarning set to true. If the panel is missing, an error is logged and the
        // old game is kept.
        if (!skipWarning)
        {
            if (resetPanel is null) Debug.LogError(getStamp() + " no reset confirmation panel; the new game needs a confirmation", this);
            else menuController?.openPanel(resetPanel);
            return;
        }
        if (ScenesLoader.isSceneAdded("module-cristal"))
        {
            // Lowered before the scene goes, so that the dialog is not left waiting for a crystal
            // whose scene is being removed.
            if (hasDialControl && dialControl!.DialView?.InputWaitersManager is { } waiters) waiters.IsWaitingForCristal = false;
            ScenesLoader.removeScene("module-cristal", null, false);
        }
        // Has to run before clearGameSave, since it works on the save state of the old game.
        resetGameWorld();
        shouldDisplayFullHomePanel = false;
        if (hasSndControl && sndControl!.sndCrystal is { IsRefsLoaded: true } crystal)
        {
            crystal.unloadCrystalSfxAssets();
            crystal.clearLowPassAndTransitionToDialogSnapshot();
        }
        if (hasSndControl && sndControl!.sndMusic is { } music && !music.isCh0RefsLoaded)
        {
            music.loadCh0MusicTracksAsync().Forget(music);
            // The load is not awaited, so the home loop starts once the tracks are there; the
            // token ends the wait if this panel is destroyed first.
            waitThenDoAction(() => music.isCh0RefsLoaded, () => music.playCh0HomeLoop(0f), DestroyCancellationToken);
        }
        if (hasDialControl && dialControl!.DialView?.InputWaitersManager is { } w) w.IsWaitingForUserInput = false;
        PreloadController.isStartupFlow = false;

        KstSaveManager.manager.clearGameSave();
        // Fetched after the clear, so that the flags below land in the state the new game uses.
        // isExistingGameSave makes the next New on the title ask for confirmation while this game
        // is unfinished.
        var state = KstSaveManager.getSaveState()!;
        state.saveData.isExistingGameSave = true;
        state.saveData.shouldShowNoSavePanelOnNextLaunch = true;
        if (menuController is null) return;
        menuController.CristalChargesCount = 0;
        menuController.hideCristalBtn();
        ChapterController.IsDuringEndCredits = false;
        // If the opening chapter is already the current one, its pps can still carry visited marks
        // from the old game, so they are reset here one by one.
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { thisChapter: eChapter.zero, thisPerso: eMainPerso.thesee } ch0)
            foreach (var pp in ch0.getVisitedPps(false)) pp.IsVisited = false;
        KstAchievements.recordDistance(0f);
        menuController.startNewGame(forceReload);
    }

    // The passive character, pending consequences, the moon gauge and the mino points of the old game go first.
    private void resetGameWorld()
    {
        if (hasAvatarControl) avatarControl!.unloadPassivePerso();
        if (hasUtControl) utControl!.destroyAllCurrentConsequencesAndActions();
        if (hasClepControl) clepControl!.resetSaturatedMoon();
        if (KstSaveManager.getSaveState() is { } old)
        {
            // Takes the starting points from the live controller's settings, or from a default
            // settings object when there is no controller, so the points are reset in both cases.
            var start = hasClepControl ? clepControl!.Settings.baseStartMinoPointsValue : new ClepsydreMainSettings().baseStartMinoPointsValue;
            old.clearMinoPoints(start);
        }
        // Comes after clearMinoPoints, so that the levels are updated from the reset points and
        // not from those of the old game.
        if (hasClepControl) clepControl!.updateMinoLevels(false, true, null);
        if (KstSaveManager.getSaveState() is { } saved) saved.clearUTs();
    }

    public void continueGame()
    {
        if (lightSettingsTmp is not null) resetLowOpacityToDynamicUIElements(lightSettingsTmp);
        PreloadController.isStartupFlow = false;
        if (!KstSaveManager.manager.hasSave())
        {
            // With no save there is nothing to lose, so the new game starts without the
            // confirmation.
            beginNewGameFlow(true, false);
            return;
        }
        var state = KstSaveManager.getSaveState()!;
        var chapter = state.getCurrentChapter();
        var perso = state.getCurrentPerso();
        // The light state follows the saved character and is forced before the main UI is shown
        // and the chapter is started.
        if (hasSwapControl) swapControl!.forceAtLightState(KstQueries.getLightStateByPerso(perso));
        if (menuController is not null)
        {
            if (state.saveData.isCrystalBtnUnlocked) menuController.showCristalBtn(false);
            else menuController.hideCristalBtn();
            menuController.showMainUI(true);
        }
        if (KstQueries.hasClepsydreController()) KstQueries.getClepsydreController()?.updateMinoLevels(false, false, null);
        // Comes last: the crystal button, main UI and mino levels already match the save when the
        // chapter starts.
        GameSetupSaveState.startupGameWithSaveState(chapter, perso, null);
    }
}
