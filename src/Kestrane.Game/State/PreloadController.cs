/*
 * Drives the title flow from scene load to the first panel. build binds the buttons and finds the
 * intro director; setup subscribes to the director's end and starts init, which loads the smog and
 * then plays the intro. The end of the intro, whether reached, skipped or absent, leads to
 * onPreloadTimelineOver, which opens the camera-permission, no-save or home panel. The first two
 * lead on to the home panel through their button handlers. The static flags are raised in build
 * and unload and cleared in destroy, so other code can follow the scene's state without holding
 * this object.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Platform;
using Kestrane.Platform.Timeline;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.State;

/// <summary>
/// Runs the "preload" scene, the title flow of every launch: the smog background, the intro sequence (a touch skips it,
/// except at the very first launch), then the home music and the first panel (the title screen, or the no-save panel
/// when the previous run was left during the tutorial). Carries the handlers of the camera-permission panels and the
/// static flags by which other parts hold back while the title flow is up.
/// </summary>
public class PreloadController : KstObject
{
    public const string BgSmogLabel = "Preload BG smog";
    public const string PreloadSceneName = "preload";
    private const float SortingOrderResetDelay = 1f;

    /// <summary>The start-up flow (the calibration run from the title screen) is under way.</summary>
    public static bool isStartupFlow;

    /// <summary>The preload scene is loaded.</summary>
    public static bool isPreloadSceneLoaded;

    /// <summary>The preload scene's unloading has been asked for.</summary>
    public static bool isPreloadSceneUnloading;

    public PreloadCameraPermissionPanel? cameraPermissionPanel;
    public PreloadCameraPermissionDeclinedPanel? cameraPermissionDeclinedPanel;
    public PreloadNoSavePanel? noSavePanel;
    public Button? noSaveOkBtn;
    public Button? camPermissionOkBtn;
    public Button? camPermissionDeclinedQuitBtn;
    public Button? camPermissionDeclinedSettingsBtn;

    /// <summary>Set in the scene: when the player launched the game to measure the light with the camera, the intro's
    /// end asks for it (the camera-permission panel) before the first panel, which its OK then opens.</summary>
    public bool askCameraPermissionAtStart;
    public AtlasedSpriteAsync bgSmogSpriteAsync = new();
    public Image? bgSmogImg;

    /// <summary>The intro sequence has ended.</summary>
    public bool isTimelineOver;

    /// <summary>The starting home panel has been asked for (once only).</summary>
    public bool isGoingToShowHomePanel;

    private PlayableDirector? _director;
    /// <summary>
    /// Keeps subscribing and unsubscribing paired, since setup, OnDisable, destroy and the end of
    /// the intro all pass through these two methods.
    /// </summary>
    private bool _isSubscribedToTimeline;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        // Static values belong to no scene object, so they are put back to false before the first
        // scene loads.
        isStartupFlow = false;
        isPreloadSceneLoaded = false;
        isPreloadSceneUnloading = false;
    }

    public override void build()
    {
        base.build();
        isPreloadSceneLoaded = true;
        isPreloadSceneUnloading = false;
        isStartupFlow = false;
        _director = GetComponent<PlayableDirector>();
        // Not fatal: init sees the null director and goes straight to the end-of-intro step, so
        // the player still gets a panel.
        if (_director is null) Debug.LogError(getStamp(false) + " the preload object has no intro director; the intro is skipped", this);
        bindButton(noSaveOkBtn, noSavePanel, "noSaveOkBtn", onNoSaveOkBtnTouched);
        bindButton(camPermissionOkBtn, cameraPermissionPanel, "camPermissionOkBtn", onCamPermissionOkBtnTouched);
        bindButton(camPermissionDeclinedQuitBtn, cameraPermissionDeclinedPanel, "camPermissionDeclinedQuitBtn", onCamPermissionDeclinedQuitBtnTouched);
        bindButton(camPermissionDeclinedSettingsBtn, cameraPermissionDeclinedPanel, "camPermissionDeclinedSettingsBtn", onCamPermissionDeclinedSettingsBtnTouched);
    }

    // A panel without its button would be shown with no way on.
    private void bindButton(Button? button, MenuPanel? panel, string field, Action handler)
    {
        // The error is kept for a panel that is set without its button; when both are absent
        // nothing can be stuck, so nothing is logged.
        if (button is not null) button.OnClick.AddListener(handler);
        else if (panel is not null) Debug.LogError(getStamp(false) + " the field '" + field + "' is not set; its panel could not be left", this);
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager!.subscribe(this);
        // Starts loading the home illustrations while the intro is still to play, without holding
        // up the rest of setup.
        if (hasMenuControl && menuControl!.startingHomePanel is { } homePanel) homePanel.loadHomeIllusAsync().Forget(homePanel);
        else Debug.LogError(getStamp(false) + " no menu controller with a starting home panel; the title screen cannot be shown", this);
        // Must come before init, which may start the director; a Stopped event raised before the
        // subscription would leave the flow without a first panel.
        subscribeToTimeline();
        if (hasSndControl)
        {
            sndControl!.sndMusic?.muteChapterMusic();
            sndControl.muteAmbianceGroup();
            sndControl.muteOtherUIGroup();
        }
        init().Forget(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // Once the intro is over, touches belong to the panels and must not move the director
        // again.
        if (_director is null || isTimelineOver) return;
        // The skip only moves the time to the end; the first panel still comes from the Stopped
        // handler, as after a full viewing. With no saved game the pattern does not match, so a
        // touch does nothing.
        if (KstSaveManager.getSaveState() is { isFirstTime: false } && KstInput.hasPressed()) _director.Time = _director.Duration;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        unsubscribeFromTimeline();
    }

    public override void destroy()
    {
        // May follow OnDisable, which has already unsubscribed; the flag turns the second call
        // into a no-op.
        unsubscribeFromTimeline();
        if (bgSmogSpriteAsync.IsAssetLoaded) bgSmogSpriteAsync.unloadAsset(BgSmogLabel);
        base.destroy();
        // Cleared only here, so the first launch keeps its intro unskippable for as long as this
        // scene lives.
        if (KstSaveManager.getSaveState() is { } state) state.isFirstTime = false;
        isPreloadSceneLoaded = false;
        isPreloadSceneUnloading = false;
        // The delay runs on the menu controller because this object is going away; the menu is
        // checked first, as it may itself be absent or destroyed.
        if (KstQueries.getMenuController() is { IsDestroyed: false } menu)
            menu.waitXSecondsThenDoAction(SortingOrderResetDelay, menu.resetSortingOrder);
    }

    private async Task init()
    {
        if (bgSmogImg is not null)
        {
            // Hidden while the sprite loads so that no empty image shows; if the load fails, the
            // image stays disabled and the flow goes on.
            bgSmogImg.Sprite = null;
            bgSmogImg.Enabled = false;
        }
        await bgSmogSpriteAsync.loadAssetAsync(BgSmogLabel);
        if (bgSmogImg is not null)
        {
            if (bgSmogSpriteAsync.IsAssetLoaded) bgSmogImg.Sprite = bgSmogSpriteAsync.Asset;
            bgSmogImg.Enabled = bgSmogSpriteAsync.IsAssetLoaded;
        }
        // Reached only after the smog load has finished, so the intro does not start over a
        // background still loading.
        if (_director is null) onPreloadTimelineOver(null);
        else _director.Play();
    }

    private void subscribeToTimeline()
    {
        if (_director is null || _isSubscribedToTimeline) return;
        _director.Stopped += onPreloadTimelineOver;
        _isSubscribedToTimeline = true;
    }

    private void unsubscribeFromTimeline()
    {
        if (_director is null || !_isSubscribedToTimeline) return;
        _director.Stopped -= onPreloadTimelineOver;
        _isSubscribedToTimeline = false;
    }

    /// <summary>End of the intro: the home music, the light measures, then the first panel.</summary>
    public void onPreloadTimelineOver(PlayableDirector? director)
    {
        // Detached first so that a further Stopped event cannot run this step again and open a
        // second panel.
        unsubscribeFromTimeline();
        isTimelineOver = true;

        // The music may not be loaded yet, so its start waits for the references; the token drops
        // the wait if this object is destroyed meanwhile.
        if (hasSndControl && sndControl!.sndMusic is { } music)
            waitThenDoAction(() => music.isCh0RefsLoaded, () => music.playCh0HomeLoop(0f), DestroyCancellationToken);

        var state = KstSaveManager.getSaveState()
            ?? throw new InvalidOperationException(getStamp(false) + " no saved game at the end of the intro.");
        var tutoDone = KstQueries.isTutoDone();
        // Records in the save whether the tutorial was already done when this launch began.
        state.saveData.isExistingGameSave = tutoDone;

        if (hasLightRec && lightRec!.activeController is { } light) light.toggleController(true);
        else Debug.LogWarning(getStamp(false) + " no active light controller to switch on", this);

        // Needs the scene setting, the platform's answer and a panel to show; if one is lacking,
        // the flow goes on to the first panel. Returning here leaves that choice to the OK handler
        // and the permission answer.
        if (askCameraPermissionAtStart && CameraPermission.AskAtStart && cameraPermissionPanel is not null)
        {
            showPanel(cameraPermissionPanel, "camera-permission", true);
            return;
        }
        // A finished tutorial gives the full title screen. Otherwise the flag decides: false gives
        // the reduced title screen, true gives the no-save panel, whose OK button then opens the
        // reduced one.
        if (tutoDone) showStartingHomePanel(true);
        else if (!state.saveData.shouldShowNoSavePanelOnNextLaunch) showStartingHomePanel(false);
        else
        {
            // Lowered before the panel is shown, so the notice appears once each time the flag is
            // raised.
            state.saveData.shouldShowNoSavePanelOnNextLaunch = false;
            showNoSavePanel();
        }
    }

    /// <summary>Shows the title screen, full or not; only the first call acts.</summary>
    public void showStartingHomePanel(bool shouldDisplayFullHomePanel)
    {
        // The first caller's choice stands: after a call with true, a later call with false
        // changes nothing.
        if (isGoingToShowHomePanel) return;
        isGoingToShowHomePanel = true;
        // Set before showPanel so that the home panel finds the chosen form when it opens.
        MenuHomePanel.shouldDisplayFullHomePanel = shouldDisplayFullHomePanel;
        var homePanel = hasMenuControl ? menuControl!.startingHomePanel : null;
        if (homePanel is null) Debug.LogError(getStamp(false) + " no starting home panel to show", this);
        else homePanel.showPanel(true);
        // The smog turns transparent a frame after the panel is asked for, so the background is
        // not bare in between. The image may be destroyed during that frame, hence the check.
        waitOneFrameThenDoAction(() =>
        {
            if (bgSmogImg is { IsDestroyed: false }) bgSmogImg.Color = bgSmogImg.Color.WithAlpha(0f);
        });
    }

    public void showNoSavePanel() => showPanel(noSavePanel, "no-save", true);

    public void onNoSaveOkBtnTouched()
    {
        playMenuBtnSound();
        noSavePanel?.hidePanel(false);
        showStartingHomePanel(false);
    }

    public void onCamPermissionOkBtnTouched()
    {
        cameraPermissionPanel?.hidePanel(false);
        playMenuBtnSound();
        waitOneFrameThenDoAction(() => KstQueries.askForCameraPermission(onCamPermissionAnswered));
    }

    private void onCamPermissionAnswered()
    {
        // The answer comes through a callback and may arrive after the scene has gone.
        if (IsDestroyed) return;
        KstQueries.IsUsingCamera = true;
        if (!KstQueries.HasCameraPermission)
        {
            // A refusal stops the flow at this panel: the home panel is not opened and the light
            // source is not switched.
            showPanel(cameraPermissionDeclinedPanel, "camera-permission-declined", false);
            return;
        }
        if (hasLightRec) lightRec!.setCameraAsActiveController();
        else Debug.LogError(getStamp(false) + " no light recorder: the camera cannot become the light source", this);
        // Takes up the choice of panel that the end of the intro left open when it returned early;
        // the flag is lowered here for the same reason as there.
        var state = KstSaveManager.getSaveState();
        if (!KstQueries.isTutoDone() && state is { saveData.shouldShowNoSavePanelOnNextLaunch: true })
        {
            state.saveData.shouldShowNoSavePanelOnNextLaunch = false;
            showNoSavePanel();
        }
        else showStartingHomePanel(false);
    }

    public void onCamPermissionDeclinedQuitBtnTouched() => quit();

    public void onCamPermissionDeclinedSettingsBtnTouched() => playMenuBtnSound();

    public static void quit() => Application.Quit();

    public static void unload()
    {
        // Raised before the unload is requested, so code that runs during the unloading already
        // sees it; destroy lowers it again.
        isPreloadSceneUnloading = true;
        KstQueries.unloadScene(PreloadSceneName, null, true);
    }

    public static void unloadPreloadScene() => unload();

    /// <summary>
    /// A panel not set in the scene is logged under its short name instead of throwing, so the
    /// calling handler still completes.
    /// </summary>
    private void showPanel(MenuPanel? panel, string what, bool fade)
    {
        if (panel is null) Debug.LogError(getStamp(false) + " the " + what + " panel is not set", this);
        else panel.showPanel(fade);
    }

    private void playMenuBtnSound()
    {
        if (!hasSndControl) return;
        var sfx = sndControl!.sndGlobalSfx;
        SndHelpers.playRandomClip(sfx?.oneShotSource, sfx?.uiMenuBtn);
    }
}
