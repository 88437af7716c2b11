/*
 * Drives the in-game menu through one piece of shared state, the active panel. build must run
 * before setup: it resolves the settings, canvas and buttons that setup and later calls use.
 * Opening, going back and closing all end in setActivePanel, which keeps the breadcrumb and the
 * two buttons in step and, when given null, runs closeMenu. Light events take a separate path,
 * through onLightStateChanged into a colour fade that runs across frames. Losing focus and
 * quitting first write the avatar's position into the saved state, then decide how that state is
 * stored.
 */
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The menu hub: opens and closes the in-game menu, keeps the breadcrumb of open panels with its X and back buttons,
/// routes the back key, re-colours the menu for the character the light selects, and saves the game when the menu
/// closes, when the application loses focus and when it quits. Registers itself in the registry when built.
/// </summary>
public partial class MenuController : MenuPanel
{
    /// <summary>
    /// setup compares the active scene with this name to tell when the menu scene runs on its own,
    /// and then opens the menu at once.
    /// </summary>
    public const string MenuSceneName = "module-menu";

    public MenuMainSettings? mainSettings;
    public Button? xButton;
    public Image? xBtnImage;
    public Button? backButton;
    public Image? backBtnImage;
    public Image? backgroundImage;
    public TextLabel? backBtnTmpText;
    /// <summary>The title panel shown at start.</summary>
    public MenuStartingHomePanel? startingHomePanel;
    public MenuMainUIPanel? mainUIPanel;
    public MenuHomePanel? homePanel;
    public MenuLightPanel? lightPanel;
    /// <summary>Root of the end-of-game credits screen.</summary>
    public Kestrane.Platform.Scenes.GameObject? endScreen;
    /// <summary>Root of the end-of-game achievements screen.</summary>
    public Kestrane.Platform.Scenes.GameObject? achievementEndScreen;
    /// <summary>The animated noise background of the menu.</summary>
    public KstNoiseAnimatorController? noiseAnimatorController;
    /// <summary>The end-of-game screen.</summary>
    public MenuPanel? endScreenPanel;
    /// <summary>The end-of-game achievement panel.</summary>
    public MenuPanel? achievementPanelEnd;
    /// <summary>The menu's page of the developer overlay.</summary>
    public DebugGenericLayer? debugCanvas;
    public CanvasGroup? noiseCanvasGroup;
    /// <summary>
    /// Panels to come back to, deepest on top. A panel is pushed only when it is deeper than the
    /// top one, so panels of equal depth share one step.
    /// </summary>
    public readonly Stack<MenuPanel> breadCrumb = new();
    public Canvas? canvas;
    /// <summary>
    /// Written through setActivePanel so that the breadcrumb, the buttons and the closing of the
    /// menu follow; a direct write would leave them out of step.
    /// </summary>
    private MenuPanel? activePanel;
    /// <summary>
    /// Read from the canvas in build; onMenuBtnTouched counts from it and resetSortingOrder goes
    /// back to it.
    /// </summary>
    public int startingSortingOrder;
    /// <summary>
    /// The light state last acted on by onLightStateChanged, which ignores repeats of it. NONE lets
    /// the first real state through.
    /// </summary>
    public eLightState currState = eLightState.NONE;
    /// <summary>
    /// While false, light changes do not recolour the full menu. Making a panel active turns it on,
    /// and clearing the active panel turns it off.
    /// </summary>
    public bool isCheckingForColorSwap;
    /// <summary>
    /// The starting value matters: setup paints the theme with it before any light state has
    /// arrived.
    /// </summary>
    private eMainPerso currentMenuPerso = eMainPerso.asterion;
    public CanvasGroup? xButtonCanvasGroup, backButtonCanvasGroup;
    private MenuCharacterSettings? theseeSettings, asterionSettings;
    /// <summary>
    /// True from the start of closeMenu until its fade is done, so that clearing the active panel
    /// meanwhile does not start closeMenu again.
    /// </summary>
    private bool isClosingMenu;
    /// <summary>
    /// Found by a scene search in setup. startNewGame can restart chapter zero in place only when
    /// this is true.
    /// </summary>
    public bool hasGameSetupMainMenu;

    /// <summary>A menu is open.</summary>
    public bool IsMenuVisible { get; set; }

    public eMainPerso CurrentMenuPerso { get => currentMenuPerso; set => currentMenuPerso = value; }

    public bool IsDuringTutoCalibration { get; set; }

    public MenuStartingHomePanel? StartingHomePanel => startingHomePanel;

    public MenuMainUIPanel? MainUIPanel => mainUIPanel;

    public MenuHomePanel? HomePanel => homePanel;

    public new MenuMainSettings? Settings => mainSettings;

    public MenuCharacterSettings? TheseeSettings => theseeSettings;

    public MenuCharacterSettings? AsterionSettings => asterionSettings;

    public bool IsClosingMenu => isClosingMenu;

    public DebugGenericLayer? DebugCanvas => debugCanvas;

    public bool IsCalibrating => lightPanel is { IsCalibrating: true };

    /// <summary>
    /// Assigning is more than a store: a panel may be pushed on the breadcrumb, and null pops it
    /// and closes the menu.
    /// </summary>
    public MenuPanel? ActivePanel
    {
        get => activePanel;
        set => setActivePanel(value);
    }

    public override void build()
    {
        KstQueries.setMenuController(this);
        if (mainSettings is null)
        {
            Debug.LogWarning(getStamp() + " no menu settings asset; using the built-in colours and fades", this);
            mainSettings = MenuMainSettings.createDefault();
        }
        // Both characters must have colours, as the colour fade needs one as its start and the
        // other as its end; a missing set stops the build here.
        theseeSettings = mainSettings.getCharacterSettings(eMainPerso.thesee)
            ?? throw new InvalidOperationException(getStamp() + " the menu settings have no colours for thesee");
        asterionSettings = mainSettings.getCharacterSettings(eMainPerso.asterion)
            ?? throw new InvalidOperationException(getStamp() + " the menu settings have no colours for asterion");
        base.build();
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            // Read before anything raises the order. The canvas then stays off until setup turns
            // it on.
            startingSortingOrder = canvas.SortingOrder;
            canvas.Enabled = false;
        }
        xButtonCanvasGroup = xButton?.GetComponent<CanvasGroup>();
        backButtonCanvasGroup = backButton?.GetComponent<CanvasGroup>();
        xButton?.OnClick.AddListener(onXBtnTouched);
        backButton?.OnClick.AddListener(onBackBtnTouched);
        if (noiseCanvasGroup is not null) noiseCanvasGroup.Alpha = 0f;
        buildMainUI();
    }

    /// <summary>
    /// The hub is its own controller, so the argument is not used. Settings that are already
    /// assigned are kept.
    /// </summary>
    protected override void bindMenuController(MenuController hub)
    {
        menuController = this;
        settings ??= mainSettings;
    }

    /// <summary>
    /// These events are static and outlive the hub: each handler added here needs its removal in
    /// OnDisable, or it would still be called on a disabled hub.
    /// </summary>
    protected override void OnEnable()
    {
        KstEvents.OnLightStateChanged += onLightStateChanged;
        KstEvents.OnChapterChanged += onChapterChanged;
        MenuFPSPanel.OnFPSCapChanged += onFPSCapChanged;
    }

    /// <summary>
    /// Changes raised while the hub is disabled are missed; nothing replays them on enabling.
    /// </summary>
    protected override void OnDisable()
    {
        KstEvents.OnLightStateChanged -= onLightStateChanged;
        KstEvents.OnChapterChanged -= onChapterChanged;
        MenuFPSPanel.OnFPSCapChanged -= onFPSCapChanged;
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        hasGameSetupMainMenu = Kestrane.Platform.Scenes.GameObject.FindObjectOfType<GameSetupMainMenu>() is not null;
        if (canvas is not null) canvas.Enabled = true;
        IsMenuVisible = false;
        hidePanel(false);
        // With no panel active yet, the setter returns at once. Were one active, this line would
        // run closeMenu and its saves.
        ActivePanel = null;
        homePanel?.hidePanel(false);
        mainUIPanel?.hidePanel(false);
        setupMainUI();
        paintTheme(currentMenuPerso);
        if (GameObject.Scene is { Name: MenuSceneName } scene && scene == Kestrane.Platform.Scenes.SceneManager.ActiveScene)
        {
            Debug.LogWarning(getStamp() + " Menu is in debug context, show", this);
            showMenu(false, null, false);
        }
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // Escape takes the same route as the back button, without its sound, so a running
        // calibration can claim it before a panel is closed.
        if (PointerInput.GetKeyDown(Key.Escape) && IsMenuVisible) back(true);
    }

    public override void destroy()
    {
        EngineManager.manager?.unsubscribe(this);
        base.destroy();
    }

    public void playMenuBtnSound()
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMenuBtn();
    }

    /// <summary>
    /// Opens the menu on the home panel. With ignoreHomePanel the home panel still becomes the
    /// active one, but it is not shown, which leaves the caller to show something else.
    /// </summary>
    public void showMenu(bool fade, Action? onDone, bool ignoreHomePanel)
    {
        IsMenuVisible = true;
        // The shared menu snapshot first; the character's own map snapshot, when there is one, is asked last and holds.
        KstEvents.sendMenuOpeningEvt();
        if (hasSndControl) sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.MENU);
        // With a chapter open, the menu takes the playing character's colours and the light is
        // forced to match, so the two agree before the first light event. Otherwise the last menu
        // character stays.
        if (ChapterController.isChapterOpened && MenuHomePanel.shouldDisplayFullHomePanel)
        {
            isCheckingForColorSwap = true;
            var perso = KstQueries.getCurrentPerso();
            currentMenuPerso = perso;
            setPersoStyleMenu(perso);
            if (hasSwapControl) swapControl!.forceAtLightState(KstQueries.getLightStateByPerso(perso));
        }
        homePanel?.onMenuShown();
        // The vignetting goes only once the panel has finished showing, and after the caller's own
        // callback.
        showPanel(fade, () =>
        {
            onDone?.Invoke();
            if (hasVignControl) vignControl!.hideVignetting();
        });
        // Makes home the bottom of the breadcrumb, so that going back from a deeper panel ends
        // here.
        ActivePanel = homePanel;
        if (!ignoreHomePanel && homePanel is not null)
        {
            homePanel.changePersoStyle(currentMenuPerso, false);
            homePanel.showPanel(fade);
        }
        if (mainUIPanel is { IsVisible: true, IsHiding: false }) mainUIPanel.hidePanel(fade);
        // During the calibration flow the noise keeps its present alpha instead of being turned
        // on.
        if (noiseCanvasGroup is not null && lightPanel is not { IsDuringCalibrationFlow: true }) noiseCanvasGroup.Alpha = 1f;
        if (homePanel?.rectTransform is { } homeRect) LayoutRebuilder.MarkLayoutForRebuild(homeRect);
    }

    public void hideMenu(bool fade, Action? onDone, bool showMainUI)
    {
        Kestrane.Platform.Logging.Log.Info($"Menu closed (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
        IsMenuVisible = false;
        if (hasVignControl) vignControl!.showVignetting();
        hidePanel(fade, onDone);
        // Outside closeMenu, with a panel active, this assignment itself runs closeMenu: a second,
        // fading hideMenu and the saves follow before the next line.
        ActivePanel = null;
        if (homePanel is { IsVisible: true }) homePanel.hidePanel(fade);
        // A HUD still fading out from the menu's opening is shown again too.
        if (showMainUI && mainUIPanel is { IsVisible: false } or { IsHiding: true }) mainUIPanel.showPanel(fade);
    }

    public void closeMenu()
    {
        // The light may have shown the other character while the menu was open; it goes back to
        // the one being played.
        if (ChapterController.isChapterOpened && hasSwapControl)
            swapControl!.forceAtLightState(KstQueries.getLightStateByPerso(KstQueries.getCurrentPerso()));
        // Must be set before hideMenu, which clears the active panel and would otherwise call
        // closeMenu again.
        isClosingMenu = true;
        // Read before the fade to decide whether the HUD returns: it stays away behind a visible
        // title. The callback checks the title afresh, as it may have changed meanwhile.
        var titleVisible = startingHomePanel is { IsVisible: true };
        hideMenu(true, () =>
        {
            if (startingHomePanel is { IsVisible: true }) resetSortingOrder();
            isClosingMenu = false;
        }, !titleVisible);
        if (hasSndControl && sndControl!.getSoundMap() is { } map)
        {
            // The first match wins: the crystal scene, then a running dialog, then the open
            // chapter, whose map sound depends on isBadCons. With none of these the current
            // snapshot stays.
            if (ScenesLoader.isSceneAdded("module-cristal")) map.callSnapshot(SndActMap.MapSnapshotStates.CRYSTAL);
            else if (hasDialControl && dialControl!.ActiveDialog) map.callSnapshot(SndActMap.MapSnapshotStates.DIALOG);
            else if (ChapterController.isChapterOpened)
                map.callSnapshot(KstSaveManager.getSaveState() is { } s && s.isBadCons() ? SndActMap.MapSnapshotStates.BAD_MAP : SndActMap.MapSnapshotStates.MAP_FOCUS);
        }
        // The game is written only if a save already exists, so closing the menu does not create
        // one; the preferences are stored either way.
        if (KstSaveManager.manager.hasSave()) KstSaveManager.manager.save(false);
        KstSavePrefs.save();
    }

    public void onMenuBtnTouched(bool fromStartingHome)
    {
        // Lifts the menu 20 above its starting order when it is opened over the title: 5 becomes
        // 25. Counting from the starting value keeps repeated taps from adding up. closeMenu's
        // callback lowers it again.
        if (fromStartingHome && canvas is not null) canvas.SortingOrder = startingSortingOrder + 20;
        playMenuBtnSound();
        showMenu(true, null, false);
    }

    /// <summary>Restores the menu canvas's starting sorting order.</summary>
    public virtual void resetSortingOrder()
    {
        if (canvas is not null) canvas.SortingOrder = startingSortingOrder;
    }

    public void onXBtnTouched()
    {
        // The tutorial's calibration and the start-up's go on only through their own steps: closing would leave the line
        // that asked for them waiting for good.
        if (isCalibrationHoldingTheMenu()) return;
        playMenuBtnSound();
        closeMenu();
    }

    /// <summary>
    /// True only when the calibration is visible, is running, and belongs to the start-up or the
    /// tutorial. A calibration the player opened from the menu does not hold it. setActivePanel
    /// also uses this to keep the X hidden.
    /// </summary>
    private bool isCalibrationHoldingTheMenu()
        => lightPanel is { calibrationPanel.IsVisible: true } light && (light.IsDuringCalibrationFlow || light.IsCalibrating)
           && (PreloadController.isStartupFlow || IsDuringTutoCalibration);

    public void onBackBtnTouched()
    {
        playMenuBtnSound();
        back(true);
    }

    /// <summary>
    /// Holds only until the active panel next changes, when setActivePanel sets the button again.
    /// </summary>
    public void toggleBackBtn(bool setActive)
    {
        backButton?.GameObject.SetActive(setActive);
        if (backButtonCanvasGroup is not null) backButtonCanvasGroup.BlocksRaycasts = setActive;
    }

    /// <summary>
    /// The panel being left stays in the breadcrumb if the new one is deeper, which is how back
    /// finds it again.
    /// </summary>
    public void openPanel(MenuPanel panel)
    {
        playMenuBtnSound();
        activePanel?.hidePanel(false);
        ActivePanel = panel;
        panel.showPanel(true);
        // Its content may change while it shows (texts, toggles): its layout is rebuilt now and again next frame.
        if (panel.rectTransform is { } rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
            waitOneFrameThenDoAction(() => LayoutRebuilder.MarkLayoutForRebuild(rect));
        }
    }

    public void back(bool fadeOut)
    {
        // A running calibration takes the back request when its panel is active, or whatever the
        // active panel during the start-up or the tutorial. Otherwise the request closes the
        // current panel.
        if (lightPanel is { } light && (light.IsDuringCalibrationFlow || light.IsCalibrating)
            && (activePanel == light || PreloadController.isStartupFlow || IsDuringTutoCalibration))
        {
            light.onBackDuringCalibration();
            return;
        }
        closeCurrentPanel(fadeOut);
    }

    /// <summary>
    /// Steps back one level. With home and light stacked, light is popped and home shown again;
    /// with home alone, the stack empties and the menu closes.
    /// </summary>
    public void closeCurrentPanel(bool fadeOut)
    {
        if (activePanel is null)
        {
            Debug.LogWarning(getStamp() + " closeCurrentPanel, but activePanel is null (should happen during tuto only)", this);
            return;
        }
        activePanel.hidePanel(fadeOut);
        // Popped before the new top is read, or the panel just hidden would be shown again. A
        // panel of equal depth that was never pushed removes its neighbour's entry, so back skips
        // that neighbour.
        if (breadCrumb.Count > 0) breadCrumb.Pop();
        if (breadCrumb.Count > 0)
        {
            var top = breadCrumb.Peek();
            top.showPanel(fadeOut);
            ActivePanel = top;
            return;
        }
        // The breadcrumb is empty by now, so the setter has nothing to pop and goes on to
        // closeMenu.
        ActivePanel = null;
    }

    private void setActivePanel(MenuPanel? value)
    {
        // Assigning the same panel changes nothing. This also ends the nested call when closeMenu
        // clears a panel that is already null.
        if (value == activePanel) return;
        activePanel = value;
        if (value is not null)
        {
            isCheckingForColorSwap = true;
            // With a panel of depth 1 on top, one of depth 2 is pushed, while one of depth 1 or 0
            // becomes active without an entry of its own.
            if (breadCrumb.Count == 0 || breadCrumb.Peek().getPanelDepth() < value.getPanelDepth()) breadCrumb.Push(value);
        }
        else
        {
            isCheckingForColorSwap = false;
            if (breadCrumb.Count > 0) breadCrumb.Pop();
            if (!isClosingMenu) closeMenu();
        }
        // The X belongs to home and the back button to the other panels; with no active panel both
        // go.
        var home = value is not null && value == homePanel;
        setButton(xButton, xButtonCanvasGroup, home && !isCalibrationHoldingTheMenu());
        setButton(backButton, backButtonCanvasGroup, value is not null && !home);
    }

    private static void setButton(Button? button, CanvasGroup? group, bool active)
    {
        button?.GameObject.SetActive(active);
        if (group is not null) group.BlocksRaycasts = active;
    }

    /// <summary>
    /// Only stores the value: no repaint and no event, unlike setPersoStyleMenu.
    /// </summary>
    public void setCurrentMenuPerso(eMainPerso perso) => currentMenuPerso = perso;

    /// <summary>Applies the character's menu colour theme at once.</summary>
    public virtual void setPersoStyleMenu(eMainPerso perso)
    {
        currentMenuPerso = perso;
        var character = mainSettings?.getCharacterSettings(perso);
        if (character is null)
        {
            Debug.LogError(string.Format("{0} Settings for {1} not found", getStamp(), perso), this);
            return;
        }
        // Sent with false for a change made at once; fadePersoStyleMenu sends true for a gradual
        // one.
        KstEvents.sendMenuPersoChangedEvt(perso, false);
        noiseAnimatorController?.setNoiseByLightState(KstQueries.getLightStateByPerso(perso));
        paintTheme(perso);
    }

    /// <summary>Gives the X and back buttons and the backdrop the character's colours.</summary>
    private void paintTheme(eMainPerso perso)
    {
        if (mainSettings?.getCharacterSettings(perso) is not { } character) return;
        colorButtons(character.mainColor);
        colorUIElement(backgroundImage, character.backgroundColor);
    }

    private void colorButtons(Color color)
    {
        colorUIElement(xBtnImage, color);
        colorUIElement(backBtnImage, color);
        colorUIElement(backBtnTmpText, color);
    }

    /// <summary>
    /// Starts the fade without waiting for it, so the caller carries on while the colours change.
    /// </summary>
    public void processColorSwap(eMainPerso perso) => fadePersoStyleMenu(perso).Forget(this);

    public async Task fadePersoStyleMenu(eMainPerso perso)
    {
        // The new character is stored before the first wait, so a repeated request for it stops
        // here while the fade is still running.
        if (perso == currentMenuPerso) return;
        currentMenuPerso = perso;
        KstEvents.sendMenuPersoChangedEvt(perso, true);
        noiseAnimatorController?.setNoiseByLightState(KstQueries.getLightStateByPerso(perso));
        lightPanel?.onMenuLightStateChanged(perso);
        var to = mainSettings?.getCharacterSettings(perso);
        // The fade starts from the other character's configured colours, not from those on screen:
        // towards thesee it begins with asterion's.
        var from = mainSettings?.getCharacterSettings(perso == eMainPerso.thesee ? eMainPerso.asterion : eMainPerso.thesee);
        if (to is null || from is null)
        {
            Debug.LogError(getStamp() + " Settings for a perso not found", this);
            return;
        }
        var speed = mainSettings!.fadeInAnimSpeed;
        // At speed 2 and 0.02 seconds a frame, t grows by 0.04, so the fade lasts about half a
        // second. With a speed of zero or less t would never reach 1, and the break ends the loop
        // after one frame.
        for (var t = 0f; t <= 1f; t += Kestrane.Platform.Frames.FrameTime.DeltaTime * speed)
        {
            colorButtons(Color.Lerp(from.mainColor, to.mainColor, t));
            colorUIElement(backgroundImage, Color.Lerp(from.backgroundColor, to.backgroundColor, t));
            await Kestrane.Platform.Frames.FrameTasks.NextFrame(DestroyCancellationToken);
            if (speed <= 0f) break;
        }
        // The last step can stop short of 1, for example at 0.98 when the next would be 1.02, so
        // the exact target colours are set here.
        colorButtons(to.mainColor);
        colorUIElement(backgroundImage, to.backgroundColor);
    }

    public void onLightStateChanged(eLightState state)
    {
        if (state is not (eLightState.JOUR or eLightState.NUIT)) return;
        if (MenuHomePanel.shouldDisplayFullHomePanel)
        {
            // currState is left untouched while checking is off, so the same state can still
            // trigger the swap once checking is on.
            if (!isCheckingForColorSwap || state == currState) return;
            currState = state;
            // The swap control decides the character when there is one; without it NUIT gives
            // asterion and JOUR gives thesee.
            var perso = hasSwapControl ? swapControl!.getPersoLightState() : (state == eLightState.NUIT ? eMainPerso.asterion : eMainPerso.thesee);
            processColorSwap(perso);
            return;
        }
        // Without the full home panel the menu is asterion's: the first JOUR or NUIT to arrive,
        // even JOUR, settles it as NUIT, and later ones are ignored.
        if (currState is eLightState.JOUR or eLightState.NUIT) return;
        currState = eLightState.NUIT;
        processColorSwap(eMainPerso.asterion);
    }

    /// <summary>Turns on the checking of the light for the per-character colour swap.</summary>
    public virtual void startCheckingForColorSwap() => isCheckingForColorSwap = true;

    /// <summary>
    /// Lasts until another panel becomes active, which turns the checking on again.
    /// </summary>
    public void stopCheckingForColorSwap() => isCheckingForColorSwap = false;

    public void toggleNoiseBG(bool show)
    {
        if (noiseCanvasGroup is not null) noiseCanvasGroup.Alpha = show ? 1f : 0f;
    }

    public void forceBeginCalibrationProcess(bool isDuringTutorial)
    {
        // Set before the calibration begins, since back and the X button consult these flags to
        // know whether it may be left.
        if (isDuringTutorial) IsDuringTutoCalibration = true;
        else PreloadController.isStartupFlow = true;
        if (lightPanel is null)
        {
            Debug.LogError(getStamp() + " no light panel; the calibration cannot begin", this);
            return;
        }
        lightPanel.beginCalibrationProcess(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) resumeApplication();
        else leaveApplication();
    }

    public void resumeApplication()
    {
        if (WebcamBridge.isLocker(this)) WebcamBridge.removeLocker(this);
        // leaveApplication may have raised this in case the game never came back. Coming back
        // clears it in memory, and the next save stores that.
        if (KstSaveManager.getSaveState() is { } state) state.saveData.shouldShowNoSavePanelOnNextLaunch = false;
    }

    public void leaveApplication()
    {
        // The position goes into the state first, so that the save below includes it.
        saveCurrentMapPosIfNeeded();
        if (!WebcamBridge.isLocker(this)) WebcamBridge.addLocker(this);
        var manager = KstSaveManager.manager;
        if (KstSaveManager.getSaveState() is not { } state) return;
        markNoSavePanel(state);
        // A volatile state is flagged as such before being saved here, whereas OnApplicationQuit
        // calls resetSaveToBackup for it instead of saving.
        if (manager.IsStateVolatile) manager.setVolatileState(true);
        manager.save(false);
    }

    protected override void OnApplicationQuit()
    {
        saveCurrentMapPosIfNeeded();
        var manager = KstSaveManager.manager;
        if (KstSaveManager.getSaveState() is not { } state) return;
        markNoSavePanel(state);
        if (manager.IsStateVolatile) manager.resetSaveToBackup(KstSaveManager.BackupSaveName);
        else manager.save(false);
    }

    private static void markNoSavePanel(KstSaveState state)
    {
        // Raised only when a game save exists and its tutorial is unfinished. It is never lowered
        // here; resumeApplication does that.
        if (!state.saveData.isTutorialOver && state.saveData.isExistingGameSave) state.saveData.shouldShowNoSavePanelOnNextLaunch = true;
    }

    /// <summary>
    /// Updates the state in memory only; the callers save it. Without an open chapter, a state, an
    /// avatar or a map layer, the position stored earlier stays.
    /// </summary>
    private void saveCurrentMapPosIfNeeded()
    {
        if (!ChapterController.isChapterOpened || KstSaveManager.getSaveState() is not { } state || !hasAvatarControl) return;
        if (ChapterController.currentChapter?.MapLayer is not { } map) return;
        // Stored relative to the map layer, so the point stays right on the map even if the layer
        // is placed elsewhere later.
        state.setLastMapLocalPos(map.Transform.InverseTransformPoint(avatarControl!.Transform.Position));
    }

    /// <summary>
    /// The event carries no value: the new cap must be in the preferences before it is raised.
    /// VSync is turned off so that the cap, not the display, sets the pace.
    /// </summary>
    public void onFPSCapChanged()
    {
        Kestrane.Platform.App.Application.TargetFrameRate = KstSavePrefs.getFPSCap();
        Kestrane.Platform.App.Application.VSyncCount = 0;
    }

    /// <summary>The crystal thread trail has ended: the crystal button's glow stops.</summary>
    public virtual void onCristalTrailOver() => mainUIPanel?.setCristalBtnGlow(false);

    /// <summary>
    /// Also the way out of showEndScreen when there is no end screen, so it must work without any
    /// credits having played.
    /// </summary>
    public void onGameEndCreditsOver() => startingHomePanel?.showPanel(true);

    /// <summary>The end-of-game achievements screen, faded in once the credits are over.</summary>
    public void showAchievementScreen()
    {
        // Hidden before its root is switched on, so that the fade starts from a hidden panel and
        // not from one already in view.
        achievementPanelEnd?.hidePanel(false);
        achievementEndScreen?.SetActive(true);
        achievementPanelEnd?.showPanel(true);
    }
}
