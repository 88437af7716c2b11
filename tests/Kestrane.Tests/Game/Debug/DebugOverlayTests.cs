/*
 * Drives the debug overlay through its public handlers and simulated presses: opening and closing,
 * layer visibility, error capture, frame-rate cap, time scale and power recording, plus the corner
 * gesture that opens it. The constructor stores the debug-tools preference, and Overlay() then
 * builds a menu with its debug layer and a fully wired DebugController and runs three frames, so
 * tests receive an overlay that has started. Time passes only through Step calls of a quarter
 * second, which makes every time limit a count of steps. Application settings and the game's time
 * scale are static and are put back after each test.
 */
using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// Four steps make one second, and 0.25 is exact in binary, so sums of steps carry no rounding
    /// error.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly GameHarness _game;
    private readonly InputFeeder _input;

    public DebugOverlayTests()
    {
        // With this preference the overlay can open and capture errors; the test that deletes it
        // again finds both turned off.
        _game = new GameHarness(beforeManager: () => Preferences.SetInt(DebugController.ppref_debugTools, 1));
        _input = new InputFeeder(_game.Runtime);
    }

    /// <summary>
    /// The input feeder was built on the harness's runtime, so it is disposed first. The settings
    /// after that are static and would otherwise reach later tests.
    /// </summary>
    public void Dispose()
    {
        _input.Dispose();
        _game.Dispose();
        GameTime.scale = 1f;
        Application.TargetFrameRate = -1;
        Application.VSyncCount = 1;
    }

    private static T Ui<T>(string name, GameObject? parent = null) where T : Component
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The background and label are only attached as children, not assigned to the overlay. Tests
    /// later read them through fields such as toggle30FpsBg and powerToggleTMP, so the overlay has
    /// to find them below the toggle itself.
    /// </summary>
    private static Toggle ToggleWithBackground(string name)
    {
        var toggle = Ui<Toggle>(name);
        Ui<RawImage>(name + "Bg", toggle.GameObject);
        Ui<TextLabel>(name + "Label", toggle.GameObject);
        return toggle;
    }

    private static UICanvas Canvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasGroup>();
        return go.AddComponent<UICanvas>();
    }

    /// <summary>
    /// Builds the menu and its debug layer before the overlay, because the overlay is expected to
    /// find that layer (hasMenuDebug). Both owners stay inactive until their fields are filled, so
    /// activation sees complete objects. The optional callback runs at the last moment before the
    /// overlay is activated.
    /// </summary>
    private (DebugController overlay, DebugGenericLayer menuLayer) Overlay(Action<DebugController>? configure = null)
    {
        var menuObject = new GameObject("menu");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MenuController>();
        var layerObject = new GameObject("menuDebug");
        layerObject.AddComponent<RectTransform>();
        layerObject.AddComponent<Canvas>();
        layerObject.AddComponent<CanvasGroup>();
        var layer = layerObject.AddComponent<DebugGenericLayer>();
        menu.debugCanvas = layer;
        menuObject.SetActive(true);

        var go = new GameObject("debug");
        go.SetActive(false);
        var overlay = go.AddComponent<DebugController>();
        overlay.debugCanvas = Canvas("debugCanvas");
        overlay.toggle30Fps = ToggleWithBackground("30");
        overlay.toggle60Fps = ToggleWithBackground("60");
        overlay.powerToggle = ToggleWithBackground("power");
        overlay.powerReportBtn = Ui<Button>("report");
        Ui<TextLabel>("reportLabel", overlay.powerReportBtn.GameObject);
        // Hidden from the start, so a test that finds it active knows that a finished recording
        // showed it.
        overlay.powerReportBtn.GameObject.SetActive(false);
        overlay.errorFoolProofing = new GameObject("errFlag");
        overlay.errorShortInfo = new GameObject("errShort");
        overlay.errorShortInfoTMP = Ui<TextLabel>("errShortText", overlay.errorShortInfo);
        overlay.errorCompleteInfo = new GameObject("errPanel");
        overlay.errorCompleteInfoTMP = Ui<TextLabel>("errPanelText", overlay.errorCompleteInfo);
        overlay.errorCompleteInfoBtn = new GameObject("errBtn");
        overlay.menuToggle = Ui<Toggle>("menuToggle");
        configure?.Invoke(overlay);
        go.SetActive(true);
        // Start-up needs frames to finish; after these three, tests rely on isInitialised being
        // true.
        _game.Step(3, Dt);
        return (overlay, layer);
    }

    /// <summary>
    /// Takes a position as fractions of the screen, so the tests do not depend on its size. One
    /// frame is spent pressed and one released, so each call lasts 0.5 s and two calls in a row
    /// press 0.5 s apart.
    /// </summary>
    private void Press(Vector2 fraction)
    {
        _input.Press(new Vector2(fraction.X * Screen.Width, fraction.Y * Screen.Height));
        _game.Step(1, Dt);
        _input.Release();
        _game.Step(1, Dt);
    }

    private static readonly Vector2 Corner = new(0.1f, 0.9f);
    private static readonly Vector2 Elsewhere = new(0.5f, 0.5f);

    /// <summary>
    /// The late press is not lost: it counts as the first of a new series, which is why two more
    /// raise the toggle. After that the count starts again from zero. In the last series the corner
    /// presses around the one elsewhere are 1 s apart, and the series survives.
    /// </summary>
    [Fact]
    public void ThreePressesInTheCorner_EachWithinASecond_RaiseTheToggle()
    {
        var toggler = new GameObject("t").AddComponent<DebugTouchScreenToggler>();
        var raised = 0;
        toggler.onToggle += () => raised++;
        _game.Step(1, Dt);

        Press(Corner);
        Press(Corner);
        _game.Step(3, Dt); // third press 1.25 s after the second: the count went back to 0
        Press(Corner);
        Assert.Equal(0, raised);
        Press(Corner);
        Press(Corner);
        Assert.Equal(1, raised);

        Press(Corner);
        Press(Corner);
        Press(Elsewhere); // does not count, keeps the window open
        Press(Corner);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Opening_ShowsTheCanvasAndTheActiveLayers_WhichKeepTheirChoiceAcrossClosing()
    {
        // The flag is static, so it is lowered first to prove that opening raises it. Closing must
        // not lower it, as the last check shows.
        KstQueries.hasDebugActivated = false;
        var (overlay, layer) = Overlay();
        Assert.True(overlay.isInitialised);
        Assert.True(overlay.hasMenuDebug);
        Assert.False(overlay.debugCanvas!.IsVisible);
        Assert.False(layer.IsVisible);

        overlay.toggle();
        Assert.True(overlay.IsVisible);
        Assert.True(overlay.debugCanvas.IsVisible);
        Assert.True(KstQueries.hasDebugActivated);
        Assert.False(layer.IsVisible); // the menu layer is not active by default

        overlay.onMenuBtnTouched(true);
        Assert.True(layer.IsVisible);
        overlay.toggle();
        Assert.False(layer.IsVisible);
        Assert.False(overlay.debugCanvas.IsVisible);
        overlay.toggle();
        Assert.True(layer.IsVisible);

        // The choice to hide the layer is remembered in the same way: after closing and reopening,
        // the overlay is open but the layer stays hidden.
        overlay.onMenuBtnTouched(false);
        overlay.toggle();
        overlay.toggle();
        Assert.False(layer.IsVisible);
        Assert.True(KstQueries.hasDebugActivated);
    }

    /// <summary>
    /// The short line lasts 5 s, or 20 steps: after 19 steps (4.75 s) it is still there, after 21
    /// (5.25 s) it is gone. The error flag outlasts it, and the gathered text remains for the
    /// panel. A warning changes neither the buffer nor the flag.
    /// </summary>
    [Fact]
    public void Errors_FlashTheShortLineForFiveSeconds_AndGatherInThePanel_WarningsDoNot()
    {
        var (overlay, _) = Overlay();
        Assert.False(overlay.errorFoolProofing!.ActiveSelf);
        global::Kestrane.Game.Engine.Debug.LogWarning("just a warning");
        Assert.Equal(0, overlay.errorLogs.Length);
        Assert.False(overlay.errorFoolProofing.ActiveSelf);

        global::Kestrane.Game.Engine.Debug.LogException(new InvalidOperationException("boom"));
        Assert.True(overlay.errorFoolProofing.ActiveSelf);
        Assert.True(overlay.errorShortInfo!.ActiveSelf);
        Assert.True(overlay.errorCompleteInfoBtn!.ActiveSelf);
        Assert.Contains("boom", overlay.errorShortInfoTMP!.Text);
        Assert.StartsWith("===========================\ncondition: ", overlay.errorLogs.ToString());
        Assert.EndsWith("\ntype: Exception\n", overlay.errorLogs.ToString());

        _game.Step(19, Dt);
        Assert.True(overlay.errorShortInfo.ActiveSelf);
        _game.Step(2, Dt);
        Assert.False(overlay.errorShortInfo.ActiveSelf);
        Assert.True(overlay.errorFoolProofing.ActiveSelf);

        overlay.onLongErrorBtnTouched();
        Assert.True(overlay.errorCompleteInfo!.ActiveSelf);
        Assert.Equal(overlay.errorLogs.ToString(), overlay.errorCompleteInfoTMP!.Text);
        overlay.onLongErrorPanelTouched();
        Assert.False(overlay.errorCompleteInfo.ActiveSelf);
    }

    /// <summary>
    /// The toggles are chosen while the overlay starts, so the cap is stored before Overlay() runs.
    /// Of these values -1 and 30 select thirty, while 45 falls to sixty along with 60 itself.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(30, true)]
    [InlineData(60, false)]
    [InlineData(45, false)]
    public void TheStoredCap_SelectsTheFrameRateToggle(int cap, bool thirty)
    {
        Preferences.SetInt(KstSavePrefs.ppref_fpsCap, cap);
        var (overlay, _) = Overlay();
        Assert.Equal(thirty, overlay.toggle30Fps!.IsOn);
        Assert.Equal(!thirty, overlay.toggle60Fps!.IsOn);
        Assert.Equal(thirty ? DebugController.EnabledBtnColor : Color.White, overlay.toggle30FpsBg!.Color);
    }

    [Fact]
    public void ChoosingSixty_SetsTheTargetWithoutVSync_AndStoresTheCap()
    {
        var (overlay, _) = Overlay();
        // Switching a toggle off also reaches the handler, and that call must leave the target
        // alone; only the call with true applies and stores a cap.
        overlay.on60FpsToggleTouched(false);
        Assert.Equal(-1, Application.TargetFrameRate);
        overlay.on60FpsToggleTouched(true);
        Assert.Equal((60, 0, 60), (Application.TargetFrameRate, Application.VSyncCount, KstSavePrefs.getFPSCap()));
        Assert.Equal(DebugController.EnabledBtnColor, overlay.toggle60FpsBg!.Color);
        Assert.Equal(Color.White, overlay.toggle30FpsBg!.Color);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(8f, 5f)]
    public void TheTimeScaleSlider_IsClampedToOneToFive(float value, float scale)
    {
        var (overlay, _) = Overlay();
        overlay.onTimeScaleSliderTouched(value);
        Assert.Equal(scale, Kestrane.Platform.Frames.FrameTime.TimeScale);
        // The scale is static, so it goes back to 1 for the tests that follow.
        Kestrane.Platform.Frames.FrameTime.TimeScale = 1f;
    }

    /// <summary>
    /// Three steps are 0.75 s of real frames but 3 s at fourfold speed, enough for the 2 s wait.
    /// Without scaling the action would not have run yet. The frame's game time is 4 × 0.25 = 1 s,
    /// compared to three decimals.
    /// </summary>
    [Fact]
    public void TheTimeScaleSlider_SpeedsUpTheGamesTimers()
    {
        var (overlay, _) = Overlay();
        var fired = false;
        overlay.waitXSecondsThenDoAction(2f, () => fired = true, default);
        overlay.onTimeScaleSliderTouched(4f);
        _game.Step(3, Dt);
        Assert.True(fired);
        Assert.Equal(4f * Dt, GameTime.deltaTime, 3);
        Kestrane.Platform.Frames.FrameTime.TimeScale = 1f;
    }

    [Fact]
    public void PowerRecording_CountsGameTime_AndReportsTheDrain()
    {
        // One level for the start and one for the stop. A third reading would throw on the empty
        // queue, so the battery may be read only at those two moments.
        var levels = new Queue<float>([0.75f, 0.5f]);
        DebugController.batteryLevel = () => levels.Dequeue();
        var (overlay, _) = Overlay();
        overlay.onPowerToggleTouched(true);
        Assert.Equal("Stop power rec.", overlay.powerToggleTMP!.Text);
        Assert.Equal(DebugController.EnabledBtnColor, overlay.powerToggleBg!.Color);
        _game.Step(4, Dt);
        Assert.True(overlay.isPowerRecording);
        Assert.StartsWith("Stop power rec. (", overlay.powerToggleTMP.Text);

        overlay.onPowerToggleTouched(false);
        Assert.Equal("Start power rec.", overlay.powerToggleTMP.Text);
        // The report is checked one frame after the recording stops, not directly after the call.
        _game.Step(1, Dt);
        Assert.True(overlay.powerReportBtn!.GameObject.ActiveSelf);
        // The delta is end minus start, 50 − 75 = −25, so a drain shows as negative. The elapsed
        // time is matched only by its form.
        Assert.Matches(@"^Elapsed time: [\d.]+s\nStarting power level: 75\.00%\nEnding power level: 50\.00%\nDelta: -25\.00%$", overlay.powerReportTMP!.Text);
        overlay.onPowerReportBtnTouched();
        Assert.False(overlay.powerReportBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A reading of -1 stands for no known level. The recording still stops normally, but the
    /// report button must stay hidden.
    /// </summary>
    [Fact]
    public void WithoutABatteryLevel_TheRecordingEndsWithoutAReport()
    {
        DebugController.batteryLevel = () => -1f;
        var (overlay, _) = Overlay();
        overlay.onPowerToggleTouched(true);
        _game.Step(2, Dt);
        overlay.onPowerToggleTouched(false);
        _game.Step(2, Dt);
        Assert.False(overlay.isPowerRecording);
        Assert.False(overlay.powerReportBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The preference is deleted before the overlay is built, so it starts without it. All three
    /// ways in are then checked: toggle() does not open it, an error leaves the buffer empty, and
    /// the layers toggle adds no touch toggler.
    /// </summary>
    [Fact]
    public void OutsideDevelopmentBuilds_WithoutThePreference_TheOverlayStaysShutAndCapturesNothing()
    {
        Preferences.DeleteKey(DebugController.ppref_debugTools);
        var (overlay, _) = Overlay();
        overlay.toggle();
        Assert.False(overlay.IsVisible);
        global::Kestrane.Game.Engine.Debug.LogError("not flashed");
        Assert.Equal(0, overlay.errorLogs.Length);

        var setup = new GameObject("toggle").AddComponent<GameDebugLayersToggle>();
        _game.Step(3, Dt);
        Assert.Null(setup.GetComponent<DebugTouchScreenToggler>());
    }

    [Fact]
    public void TheLayersToggle_AddsATogglerOverItsZone_ThatOpensTheOverlay()
    {
        var (overlay, _) = Overlay();
        var setupObject = new GameObject("toggle");
        setupObject.SetActive(false);
        var setup = setupObject.AddComponent<GameDebugLayersToggle>();
        // Assigned while the object is inactive, so the link exists before the component starts
        // and adds its toggler.
        setup.debugController = overlay;
        setupObject.SetActive(true);
        _game.Step(3, Dt);
        var toggler = setup.GetComponent<DebugTouchScreenToggler>();
        Assert.NotNull(toggler);
        Assert.Equal(3, toggler.touchNeededCount);
        Press(Corner);
        Press(Corner);
        Press(Corner);
        Assert.True(overlay.IsVisible);
    }
}
