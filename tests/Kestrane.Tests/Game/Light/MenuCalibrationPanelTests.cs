/*
 * Drives the calibration wizard of the shipped menu through its buttons and steps, on a full game
 * that starts at 40 lux. The wizard opens in one of three flows, tutorial, start-up or light
 * panel, and the flow decides its first step and where Back leads. The bright reading is kept as
 * the starting value and the dark one as the ending value; both go into the saved calibration as
 * night, then day. Tests set the lux or press a button, then run frames with Seconds, because
 * sensor reads, fades and step changes take time. The constructor waits for a usable title, and
 * Dispose waits for running loads.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using static Kestrane.Game.Light.Calibration.MenuCalibrationPanel;

namespace Kestrane.Tests.Game.Light;

/// <summary>The shipped calibration wizard in the real menu, over the title of a fresh game on a simulated sensor.</summary>
public sealed class MenuCalibrationPanelTests : IDisposable
{
    /// <summary>
    /// 40 lux is the light in every test until it sets another, and the reaction step measures its
    /// change from there.
    /// </summary>
    private readonly ContentGame _game = new(40f);
    private readonly LogRecorder _log = new();

    public MenuCalibrationPanelTests()
    {
        try
        {
            // Visible is not enough: until the fade has ended the panel takes no input. The menu
            // itself may not exist in the first frames, hence the null check.
            Rt.StepUntilBackground(() => Menu?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        }
        catch
        {
            // xunit disposes no instance whose constructor failed: the runtime must not outlive it.
            Dispose();
            // Thrown again as it was, so the test still fails with its first cause.
            throw;
        }
    }

    public void Dispose()
    {
        // A step that streams the reading background may leave its load running: it ends before the game goes.
        try
        {
            // Also true when the provider is another type or null, in which case there is nothing
            // to wait for.
            Rt.StepUntilBackground(() => Assets.Provider is not AssetSystem { RunningLoads: > 0 });
        }
        finally
        {
            // In the finally block so that log and game are released even if the wait above fails.
            _log.Dispose();
            _game.Dispose();
        }
    }

    private Kestrane.Platform.Runtime Rt => _game.Runtime;

    /// <summary>
    /// Looked up on each use and never kept, so it follows the menu the current game holds.
    /// </summary>
    private static MenuController Menu => KstQueries.getMenuController()!;

    private static MenuCalibrationPanel Wizard => Menu.lightPanel!.calibrationPanel!;

    // The reading steps stream their background: the clock stands still until the load is done, so a run does not
    // depend on the machine's speed.
    private static void WaitForLoads()
    {
        // Measured in real time, since no frame runs here. After 30 s it returns without an
        // exception and leaves the verdict to the caller's next assertion.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Assets.Provider is AssetSystem { RunningLoads: > 0 } && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(1);
    }

    /// <summary>
    /// Rounds to whole frames, so the time run can differ from the one asked by up to half a frame.
    /// Waits next to a limit leave more room than that.
    /// </summary>
    private void Seconds(float s) => Rt.StepFrames((int)MathF.Round(s / TestRuntime.Frame), TestRuntime.Frame);

    /// <summary>
    /// Takes the player's way in: menu, light panel, calibrate button. The pauses let each panel
    /// finish opening before the next press. The wizard then stands at step neuf.
    /// </summary>
    private void OpenFromLightPanel()
    {
        Menu.onMenuBtnTouched(true);
        Seconds(0.5f);
        Menu.openPanel(Menu.lightPanel!);
        Seconds(0.5f);
        Menu.lightPanel!.calibrateBtn!.OnClick.Invoke();
        Seconds(0.6f);
    }

    /// <summary>
    /// Puts the game where the tutorial flow begins: tutorial not over and a dialog line waiting
    /// for input. Call it before the menu is shown.
    /// </summary>
    private static void WaitingTutorialLine(bool waiting)
    {
        KstSaveManager.getSaveState()!.saveData.isTutorialOver = false;
        KstQueries.getDialogController()!.dialView!.InputWaitersManager!.IsWaitingForUserInput = waiting;
    }

    [Theory]
    [InlineData("tutorial", eCalibrationPanelState.un)]
    [InlineData("start-up", eCalibrationPanelState.onze)]
    [InlineData("menu", eCalibrationPanelState.neuf)]
    public void TheFlowIsChosenAtOpening_AndOutsideTheTutorialTheSavedReadingsAreLoaded(string flow, eCalibrationPanelState first)
    {
        // Night comes first, day second. The wizard must show them the other way round, 100 as
        // starting and 50 as ending value.
        KstSavePrefs.setSensorLightCalibration(50f, 100f);
        switch (flow)
        {
            case "tutorial":
                WaitingTutorialLine(true);
                // The tutorial begins the wizard from the menu's callback, once the menu is up;
                // start-up below calls it directly after showMenu.
                Menu.showMenu(false, () => Menu.forceBeginCalibrationProcess(true), true);
                Seconds(0.5f);
                break;
            case "start-up":
                Menu.showMenu(false, null, true);
                Menu.forceBeginCalibrationProcess(false);
                Seconds(0.5f);
                break;
            default:
                OpenFromLightPanel();
                break;
        }

        Assert.Equal(first, Wizard.CurrState);
        Assert.True(Wizard.IsVisible);
        Assert.True(Menu.lightPanel!.IsDuringCalibrationFlow);
        // The tutorial records new readings, so saved ones are not expected in it.
        if (flow == "tutorial") return;
        Assert.Equal(100f, Wizard.StartingVal);
        Assert.Equal(50f, Wizard.EndingVal);
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Resume_OpensTheTestStepWithoutTheMenusX_AndItsContinueEntersTheSavedChapter()
    {
        var state = KstSaveManager.getSaveState()!;
        // A save in chapter one with the tutorial done, which is what Resume needs to go through
        // the test step and then on to ch1_the.
        state.saveData.isExistingGameSave = true;
        state.saveData.isTutorialOver = true;
        state.saveData.currentChapter = eChapter.un;
        state.saveData.currentPerso = eMainPerso.thesee;
        Menu.startingHomePanel!.resumeBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Rt.StepUntilBackground(() => StartupCalibration.Ready() is not null);

        Assert.True(PreloadController.isStartupFlow);
        Assert.False(Menu.xButton!.GameObject.ActiveSelf);
        Assert.False(Wizard.panel11BackBtnObj!.ActiveSelf);
        // Back has nowhere to go in this flow: the step must be the same afterwards, as the hidden
        // X and back button suggest.
        Menu.back(true);
        Seconds(0.3f);
        Assert.Equal(eCalibrationPanelState.onze, Wizard.CurrState);

        StartupCalibration.Continue(Rt);
        // The chapter can be set up while the loading screen still covers it, so both are awaited.
        Rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Assert.Equal("ch1_the", ChapterController.currentChapter!.Uid);
        Assert.False(PreloadController.isStartupFlow);
        Assert.False(Menu.IsMenuVisible);
        Assert.Equal(eCalibrationPanelState.inactive, Wizard.CurrState);
        Assert.False(Menu.lightPanel!.IsDuringCalibrationFlow);
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void FromTheMenu_TheDefaultReadingsAreTooClose_RedFrameAndValidateWaitsForASavedReading()
    {
        // 50 lux apart is too little for the wizard, although the sensor's own calibration would
        // store this pair unchanged.
        KstSavePrefs.setSensorLightCalibration(50f, 100f);
        OpenFromLightPanel();

        Assert.Equal(eCalibrationPanelState.neuf, Wizard.CurrState);
        Assert.False(Wizard.panel9IsMinDist);
        Assert.True(Wizard.panel9RedBorder!.ActiveSelf);
        Assert.False(Wizard.panel9BlueBorder!.ActiveSelf);
        Assert.True(Wizard.panel9FailTexts!.ActiveSelf);
        Assert.False(Wizard.panel9ContinueBtn!.Interactable);

        // Re-record the bright reading at 300 lux: far enough apart, and Validate comes back after the Save.
        _game.Light.Lux = 300f;
        // Longer than the bridge's 0.1 s period, so the preview already shows 300 lux when it is
        // touched.
        Seconds(0.5f);
        Wizard.panel9PreviewLight!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Wizard.panel9IsLightPreviewUnlocked);
        Seconds(0.3f);
        Assert.True(Wizard.panel9ContinueBtn.Interactable);
        // The same button does two jobs. While a preview is unlocked the first press saves the
        // reading; only the next press, after the pause, validates and moves on.
        Wizard.panel9ContinueBtn.OnClick.Invoke();
        Assert.Equal(300f, Wizard.StartingVal);
        Assert.True(Wizard.panel9IsMinDist);
        Assert.True(Wizard.panel9BlueBorder.ActiveSelf);
        // Saved by that first press, with the dark reading of 50 left as it was.
        Assert.Equal(new System.Numerics.Vector2(50f, 300f), KstSavePrefs.getSensorLightCalibration());
        Seconds(0.6f);
        Assert.True(Wizard.panel9ContinueBtn.Interactable);
        Wizard.panel9ContinueBtn.OnClick.Invoke();
        Assert.Equal(eCalibrationPanelState.onze, Wizard.CurrState);
    }

    /// <summary>
    /// Each row gives the step, the flow and where Back must lead. The flow matters: from neuf it
    /// leads to huit in the tutorial, to onze at start-up and out of the wizard from the menu. The
    /// first step of the tutorial and of start-up leads to itself, and so does trois.
    /// </summary>
    public static TheoryData<eCalibrationPanelState, string, eCalibrationPanelState> BackRows() => new()
    {
        { eCalibrationPanelState.un, "tutorial", eCalibrationPanelState.un },
        { eCalibrationPanelState.trois, "tutorial", eCalibrationPanelState.trois },
        { eCalibrationPanelState.quatre, "tutorial", eCalibrationPanelState.trois },
        { eCalibrationPanelState.sixB, "tutorial", eCalibrationPanelState.quatre },
        { eCalibrationPanelState.sept, "tutorial", eCalibrationPanelState.sixB },
        { eCalibrationPanelState.huit, "tutorial", eCalibrationPanelState.sept },
        { eCalibrationPanelState.neuf, "tutorial", eCalibrationPanelState.huit },
        { eCalibrationPanelState.neuf, "start-up", eCalibrationPanelState.onze },
        { eCalibrationPanelState.neuf, "menu", eCalibrationPanelState.inactive },
        { eCalibrationPanelState.dix, "tutorial", eCalibrationPanelState.neuf },
        { eCalibrationPanelState.onzeT, "tutorial", eCalibrationPanelState.neuf },
        { eCalibrationPanelState.onze, "start-up", eCalibrationPanelState.onze },
        { eCalibrationPanelState.onze, "menu", eCalibrationPanelState.neuf },
    };

    [Theory]
    [MemberData(nameof(BackRows))]
    public void Back_StepsAsItsTableSays(eCalibrationPanelState from, string flow, eCalibrationPanelState expected)
    {
        if (flow == "tutorial")
        {
            WaitingTutorialLine(true);
            Menu.showMenu(false, () => Menu.forceBeginCalibrationProcess(true), true);
        }
        else if (flow == "start-up")
        {
            Menu.showMenu(false, null, true);
            Menu.forceBeginCalibrationProcess(false);
        }
        else OpenFromLightPanel();
        Seconds(0.3f);
        // The start-up flow reaches the gauge from its test step.
        if (flow == "start-up" && from == eCalibrationPanelState.neuf) Wizard.changeState(eCalibrationPanelState.onze);
        // Jumps straight to the step under test, so a row does not depend on the steps before it.
        Wizard.changeState(from);
        Seconds(0.1f);

        Menu.back(true);
        // Some steps reached by Back stream a background. Waiting before the next frames lets the
        // step change finish in them.
        WaitForLoads();
        Seconds(0.1f);

        Assert.Equal(expected, Wizard.CurrState);
        if (expected == eCalibrationPanelState.inactive)
        {
            // The state is inactive at once, but the panel still has to fade out before it counts
            // as hidden.
            Seconds(0.5f);
            Assert.False(Wizard.IsVisible);
            Assert.False(Menu.lightPanel!.IsDuringCalibrationFlow);
        }
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void TheTutorialTestStep_KeepCoveringTheLight_PutsTheChoicesAwayAndWaitsForTheNight()
    {
        WaitingTutorialLine(true);
        Menu.showMenu(false, () => Menu.forceBeginCalibrationProcess(true), true);
        Seconds(0.3f);
        // Both readings are set before the step is entered, as if recorded earlier: 300 lux for
        // day and 5 for night.
        Wizard.startingLux = 300f;
        Wizard.endingLux = 5f;
        _game.Light.Lux = 300f;
        Wizard.changeState(eCalibrationPanelState.onzeT);
        Seconds(0.6f);
        // The light is still at the day reading, and this step lets the tutorial go on only at
        // night.
        Assert.False(Wizard.panel11TContinueBtnObj!.GetComponent<Button>()!.Interactable);

        GameObject.Find("calib-p11t-more")!.GetComponent<Button>()!.OnClick.Invoke();
        Seconds(0.1f);
        Assert.True(Wizard.panel11TChoices!.ActiveSelf);
        // The second bubble is the choice to keep covering the light. It closes the choices
        // without leaving the step.
        Wizard.panel11TChoiceBubbles[1].GetComponent<Button>()!.OnClick.Invoke();
        // Long enough for the choices to go and the hint for the current light to appear, here the
        // day hint.
        Seconds(1.5f);

        Assert.Equal(eCalibrationPanelState.onzeT, Wizard.CurrState);
        Assert.False(Wizard.panel11TChoices.ActiveSelf);
        Assert.True(Wizard.panel11TTheseeHint!.ActiveSelf);
        Assert.False(Wizard.panel11TContinueBtnObj.GetComponent<Button>()!.Interactable);

        // Covered while the choices show: putting them away reads the light again, and the night lets the tutorial go on.
        GameObject.Find("calib-p11t-more")!.GetComponent<Button>()!.OnClick.Invoke();
        _game.Light.Lux = 5f;
        Seconds(0.5f);
        Wizard.panel11TChoiceBubbles[1].GetComponent<Button>()!.OnClick.Invoke();
        Seconds(1.5f);
        Assert.False(Wizard.panel11TChoices.ActiveSelf);
        Assert.True(Wizard.panel11TAsterionHint!.ActiveSelf);
        Assert.True(Wizard.panel11TContinueBtnObj.GetComponent<Button>()!.Interactable);
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }

    /// <summary>
    /// Walks to the reaction step with the step's own buttons: un, trois, then quatre. Starts from
    /// the title, with the menu not yet shown.
    /// </summary>
    private void ToReactionStep()
    {
        WaitingTutorialLine(true);
        Menu.showMenu(false, () => Menu.forceBeginCalibrationProcess(true), true);
        Seconds(0.3f);
        Wizard.panel1Btn!.OnClick.Invoke();
        Wizard.panel3Btn!.OnClick.Invoke();
        Assert.Equal(eCalibrationPanelState.quatre, Wizard.CurrState);
    }

    [Fact]
    public void TheReactionStep_AFlat40LuxNeverUnlocks_AndAfter5sShowsTheFailHintAndTheCameraSwitch()
    {
        ToReactionStep();
        // Just short of the 5 s limit: the default hint must still stand. The next 0.4 s carry the
        // step past it.
        Seconds(4.8f);
        Assert.False(Wizard.panel4ContinueBtn!.Interactable);
        Assert.Equal(Wizard.panel4HintLocalizedStringDefault, Wizard.panel4HintLocalizeStringBhv!.id);
        Seconds(0.4f);
        Assert.Equal(Wizard.panel4HintLocalizedStringFail, Wizard.panel4HintLocalizeStringBhv.id);
        // The switch fades in over 0.5 s.
        Seconds(0.6f);
        Assert.True(Wizard.panel4UseCameraToggleUIObject!.canvasGroup!.Interactable);
        // Ten more seconds of the same light change nothing: Continue depends on a change in the
        // light, not on time.
        Seconds(10f);
        Assert.False(Wizard.panel4ContinueBtn.Interactable);
        Assert.False(Wizard.panel4MultipleLightValuesDetected);
    }

    [Fact]
    public void TheReactionStep_40To60Lux_UnlocksContinueWithin0point1sOfTheDetection_WithoutTheFailHint()
    {
        ToReactionStep();
        // One second at 40 lux gives the step a first level to compare the 60 with.
        Seconds(1f);
        _game.Light.Lux = 60f;
        Rt.StepUntilBackground(() => Wizard.panel4MultipleLightValuesDetected);
        // Slightly more than the 0.1 s allowed, which leaves room for rounding to whole frames.
        Seconds(0.12f);
        Assert.True(Wizard.panel4ContinueBtn!.Interactable);
        // The step is now older than 5 s, so this shows that a detection cancels the fail hint and
        // the camera switch for good.
        Seconds(5f);
        Assert.Equal(Wizard.panel4HintLocalizedStringDefault, Wizard.panel4HintLocalizeStringBhv!.id);
        Assert.False(Wizard.panel4UseCameraToggleUIObject!.canvasGroup!.Interactable);
        Wizard.panel4ContinueBtn.OnClick.Invoke();
        Assert.Equal(eCalibrationPanelState.sixB, Wizard.CurrState);
    }

    [Fact]
    public void TheDarkReading_BrighterThanTheBrightOne_CannotBeSaved_AndIsClampedToIt()
    {
        ToReactionStep();
        Wizard.changeState(eCalibrationPanelState.sept);
        _game.Light.Lux = 70f;
        // Long enough for the button to come on if it could, so 70 lux is refused for its level.
        // At 120 lux, 0.3 s are enough.
        Seconds(2.5f);
        Assert.False(Wizard.panel7SaveBtn!.Interactable);
        _game.Light.Lux = 120f;
        Seconds(0.3f);
        Assert.True(Wizard.panel7SaveBtn.Interactable);
        Wizard.panel7SaveBtn.OnClick.Invoke();
        // This becomes the upper limit for the dark reading recorded next.
        Assert.Equal(120f, Wizard.startingLux);

        _game.Light.Lux = 300f;
        Seconds(2.5f);
        Assert.Equal(eCalibrationPanelState.huit, Wizard.CurrState);
        Assert.False(Wizard.panel8SaveBtn!.Interactable);
        // Called directly because the button is off. The reading of 300 is cut to the bright one,
        // so dark can never end up above bright.
        Wizard.recordEndingValue();
        Assert.Equal(120f, Wizard.endingLux);
    }

    [Fact]
    public void CalibrateRatios_GivesTheSensorNightThenDay_AndTheCameraItsFourRatios()
    {
        var recorder = KstQueries.getLightRecorder()!;
        Wizard.startingLux = 300f;
        Wizard.endingLux = 20f;
        Wizard.calibrateRatios();
        Assert.Equal(new System.Numerics.Vector2(20f, 300f), KstSavePrefs.getSensorLightCalibration());

        var camera = recorder.getLightWebcamController()!;
        // calibrateRatios writes to whichever controller is active, so the same call now takes the
        // pixel readings and not the lux ones.
        recorder.activeController = camera;
        Wizard.startingPixelLight = 0.8f;
        Wizard.endingPixelLight = 0.1f;
        Wizard.calibrateRatios();
        // Each reading gives a pair that adds up to 1. Bright 0.8 gives highest day 0.8 and lowest
        // night 0.2; dark 0.1 gives lowest day 0.1 and highest night 0.9.
        Assert.Equal(0.2f, camera.minNightPxRatio, 5);
        Assert.Equal(0.8f, camera.maxDayPxRatio, 5);
        Assert.Equal(0.1f, camera.minDayPxRatio, 5);
        Assert.Equal(0.9f, camera.maxNightPxRatio, 5);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("calibrateRatios: no min distance set", StringComparison.Ordinal));
    }

    /// <summary>
    /// With readings at 0.75 and 0.25 the border lies at 0.5. That value is as near to one as to
    /// the other and counts as night; 0.51 is already day.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0.9f, true)]
    public void TheTestSteps_PickTheNearestReading_ATieIsNight(float ratio, bool day)
        => Assert.Equal(day, isNearestReadingDay(ratio, 0.75f, 0.25f));

    /// <summary>
    /// A margin of 30 at each end leaves 400 - 60 = 340 to travel, so y = -30 - 340 * p: half way
    /// is -200. Above 1 the position stays at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, -30f)]
    [InlineData(0.5f, -200f)]
    [InlineData(1f, -370f)]
    [InlineData(1.5f, -370f)]
    public void GaugePositions_RunFromMinus30DownTo30MinusTheHeight(float p, float y)
        => Assert.Equal(y, gaugeY(p, 400f), 3);

    [Fact]
    public void TheGaugeCursor_ReachesANewLightLevelWithA0point15sDamping()
    {
        OpenFromLightPanel();
        var cursor = Wizard.panel9CursorRectTransform!;
        var h = Wizard.panel9BorderGaugeRectTransform!.Rect.Height;
        // Lets the cursor come to rest at 40 lux, so that the start position is not taken in
        // mid-move.
        Seconds(1f);
        var from = cursor.AnchoredPosition.Y;
        _game.Light.Lux = 400f;
        // The sensor bridge reads every 0.1 s.
        Rt.StepUntilBackground(() => KstQueries.getLightRecorder()!.getLightSensorController()!.lux == 400f);
        var target = gaugeY(LightSensorController.getDayRatio(400f, -1f, -1f), h);
        Seconds(0.15f);
        // The part of the way covered, 0 at the start and 1 at the target. Both differences have
        // the same sign, so it holds for a cursor moving down as well.
        var share = (cursor.AnchoredPosition.Y - from) / (target - from);
        // A critically damped spring of time 0.15 s covers about 0.6 of the way in 0.15 s and settles within a second.
        Assert.InRange(share, 0.45f, 0.8f);
        Seconds(1f);
        // Compared in whole units, because damping only comes ever closer to its target.
        Assert.Equal(target, cursor.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void TheCameraSwitchWithoutPermission_OpensThePermissionPanel_AndOnceGrantedTheReactionStepStartsOverOnTheCamera()
    {
        ToReactionStep();
        Assert.False(KstQueries.HasCameraPermission);
        // Without permission the touch changes no source yet. It opens the panel and leaves it a
        // callback to run once permission is given.
        Wizard.onPanel4UseCameraToggleTouched(true);
        Seconds(0.5f);
        var permission = Wizard.cameraPermissionPanel!;
        Assert.True(permission.IsVisible);
        Assert.NotNull(permission.OnPermissionGrantedCb);
        Assert.False(KstQueries.IsUsingCamera);

        permission.onCamPermissionOkBtnTouched();
        // The request runs on an object of its own that goes away when it ends. Both its absence
        // and the solved flag are needed before the answer can be read.
        Rt.StepUntilBackground(() => GameObject.Find("~cameraPermissionRequester") is null && KstQueries.HasCameraPermissionSolved);
        Seconds(0.2f);

        Assert.True(KstQueries.HasCameraPermission);
        Assert.True(KstQueries.IsUsingCamera);
        Assert.True(KstQueries.getLightRecorder()!.isActiveControllerCamera());
        // The callback is dropped once it has run, so a later grant cannot switch the source
        // again.
        Assert.Null(permission.OnPermissionGrantedCb);
        Assert.Equal(eCalibrationPanelState.quatre, Wizard.CurrState);
        Assert.True(Wizard.panel4UseCameraToggle!.IsOn);
        // The detection starts from nothing, because the levels seen by the sensor say nothing
        // about the camera.
        Assert.False(Wizard.panel4MultipleLightValuesDetected);
    }

    [Fact]
    public void APermissionRefused_ShowsTheRefusalPanel_KeepsTheSensor_AndALaterGrantStillRunsTheCallback()
    {
        var backend = new SimulatedCameraBackend { Denied = true };
        // The backend is static, so the earlier one is kept and put back in the finally block,
        // whatever the test does.
        var previous = CameraCapture.Backend;
        CameraCapture.Backend = backend;
        try
        {
            ToReactionStep();
            Wizard.onPanel4UseCameraToggleTouched(true);
            Seconds(0.5f);
            var permission = Wizard.cameraPermissionPanel!;
            permission.onCamPermissionOkBtnTouched();
            Rt.StepUntilBackground(() => GameObject.Find("~cameraPermissionRequester") is null && KstQueries.HasCameraPermissionSolved);
            Seconds(0.3f);

            Assert.False(KstQueries.HasCameraPermission);
            // After a refusal the flag says camera while the light sensor is still the active
            // controller, so the flag alone does not tell which one measures.
            Assert.True(KstQueries.IsUsingCamera);
            Assert.True(KstQueries.getLightRecorder()!.isActiveControllerLightSensor());
            Assert.True(permission.cameraPermissionDeclinedPanel!.IsVisible);
            Assert.False(permission.cameraPermissionDeclinedPanel.settingsBtn!.ActiveSelf);
            // Still held after the refusal, which is what lets the later grant finish the switch.
            Assert.NotNull(permission.OnPermissionGrantedCb);
            Assert.Contains(_log.Warnings, w => w.Message.Contains("took long to solve cam user permission", StringComparison.Ordinal));

            permission.cameraPermissionDeclinedPanel.onCamPermissionDeclinedBackBtnTouched();
            // Permission is now given on the second request, through the same panel and without
            // touching the toggle again.
            backend.Denied = false;
            permission.onCamPermissionOkBtnTouched();
            Rt.StepUntilBackground(() => KstQueries.HasCameraPermission && GameObject.Find("~cameraPermissionRequester") is null);
            Seconds(0.2f);
            Assert.Null(permission.OnPermissionGrantedCb);
            Assert.True(KstQueries.getLightRecorder()!.isActiveControllerCamera());
            Assert.True(Wizard.panel4UseCameraToggle!.IsOn);
        }
        finally
        {
            CameraCapture.Backend = previous;
        }
    }

    [Theory]
    [InlineData(eCalibrationPanelState.neuf)]
    [InlineData(eCalibrationPanelState.sept)]
    [InlineData(eCalibrationPanelState.onze)]
    public void AStep_InSteadyFrames_AllocatesNothing(eCalibrationPanelState step)
    {
        OpenFromLightPanel();
        Wizard.changeState(step);
        // Gives the step time to finish fades, loads and first-time allocations, so that only its
        // steady frames are counted.
        Seconds(3f);
        // Counts this thread only, the one that runs the frames, so work on background threads
        // does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Rt.StepFrames(300, TestRuntime.Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheLightPanelsCameraToggle_WithoutPermission_OpensThePermissionPanel()
    {
        Menu.onMenuBtnTouched(true);
        Seconds(0.5f);
        Menu.openPanel(Menu.lightPanel!);
        Seconds(0.5f);
        // Setting the value is enough to run the toggle's handler, as a touch would. The panel it
        // opens is the light panel's, not the wizard's.
        Menu.lightPanel!.cameraToggle!.IsOn = true;
        Seconds(0.5f);
        Assert.True(Menu.lightPanel.cameraPermissionPanel!.IsVisible);
        // The source must not change before permission is given.
        Assert.False(KstQueries.getLightRecorder()!.isActiveControllerCamera());
    }
}
