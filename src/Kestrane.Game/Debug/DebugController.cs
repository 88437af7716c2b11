/*
 * Runs an on-screen developer panel. build decides once whether the tools are allowed, finds the
 * button graphics, subscribes to the log and hides the canvas; setup then fetches the controllers'
 * debug layers, and init selects the default ones. toggle shows or hides the canvas together with
 * the layers in activeLayers, a list the layer buttons edit, and updateEngine refreshes labels
 * while the overlay is visible. Errors arrive through a static log event even while it is hidden,
 * so subscriptions are tracked in Registered and undone on disable, on destroy or before a new
 * run.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// The developer overlay: hidden until opened (three presses in the top-left corner through
/// <see cref="GameDebugLayersToggle"/>), it shows the mino points and light-lock state, switches the controllers'
/// debug layers, the frame-rate target and the time scale, clears the save and records the battery drain.
/// It captures every error that reaches the log and flashes it on screen. It works only in development builds or
/// with the preference <see cref="ppref_debugTools"/> set to 1; otherwise it stays hidden and captures nothing.
/// </summary>
public class DebugController : KstObject
{
    public const string ppref_debugTools = "ppref_debugTools";
    public const string PowerRecordRoutineName = "powerRecord";
    public const string ErrorSeparator = "===========================";

    /// <summary>
    /// Static, so the text is shared by all overlays and outlives each of them until initDomain
    /// empties it.
    /// </summary>
    public static string infoStack = "";
    public static readonly Color EnabledBtnColor = new(0.83f, 0.83f, 0.83f, 1f);

    public UICanvas? debugCanvas;
    public CanvasGroup? settingsPanelCanvasGroup;
    /// <summary>The settings panel's music-track panel; its tracks start the first time the panel opens.</summary>
    public SndDebug? sndDebug;
    public TextLabel? minoLabels;
    public Toggle? vignettingToggle, lightToggle, dialogToggle, menuToggle, clepsydreToggle;
    public bool vignettingDefaultActive = true, lightDefaultActive = true, dialogDefaultActive = true;
    public bool menuDefaultActive, clepsydreDefaultActive;
    public Toggle? toggle30Fps, toggle60Fps;
    public Toggle? powerToggle;
    public Button? powerReportBtn;
    public GameObject? errorFoolProofing, errorShortInfo, errorCompleteInfo, errorCompleteInfoBtn;
    public TextLabel? errorShortInfoTMP, errorCompleteInfoTMP;
    public GameObject? infoCompleteInfo;
    public TextLabel? infoCompleteInfoTMP;
    public Toggle? lightLockToggle;
    public TextLabel? lightLockLabelTMP;
    public RawImage? toggle30FpsBg, toggle60FpsBg, powerToggleBg;
    public TextLabel? powerToggleTMP, powerReportTMP;
    /// <summary>
    /// Both the recording state and the stop signal: powerRecord leaves its loop once this is
    /// false.
    /// </summary>
    public bool isPowerRecording;
    public float powerRecordStartLevel;
    public DebugGenericLayer? vignettingLayer, lightLayer, dialogLayer, menuLayer, clepsydreLayer;
    /// <summary>
    /// The layers that follow the overlay when it opens and closes. Hiding the overlay leaves the
    /// list alone, so reopening brings back the same selection.
    /// </summary>
    public List<DebugGenericLayer> activeLayers = [];
    /// <summary>
    /// Set in setup from the layer fields. A true flag is what justifies the null-forgiving use of
    /// the matching layer in init.
    /// </summary>
    public bool hasVignettingDebug, hasLightDebug, hasDialogDebug, hasMenuDebug, hasClepsydreDebug;
    public bool isInitialised;
    public StringBuilder errorLogs = new();
    /// <summary>
    /// Mirrors the log subscription; OnEnable and initErrorLogging read it to avoid registering
    /// again.
    /// </summary>
    public bool isErrorLogging;

    /// <summary>Reads the battery level (0 to 1, negative when unknown); tests replace it.</summary>
    public static Func<float> batteryLevel = () => SystemInfo.BatteryLevel;

    /// <summary>
    /// Overlays now subscribed to the static log event. The event holds references to them, and
    /// this set lets initDomain reach and detach them without a scene lookup.
    /// </summary>
    private static readonly HashSet<DebugController> Registered = [];

    /// <summary>
    /// Handle of the running battery recording; null before the first one and again after one has
    /// run to its end.
    /// </summary>
    private Kestrane.Platform.Frames.Routine? _powerRoutine;
    private bool _isSettingsPanelOpened;
    /// <summary>
    /// The result of isAllowed at build time. Changing the preference later has no effect on this
    /// overlay until build runs again.
    /// </summary>
    private bool _allowed;

    /// <summary>
    /// Resets the static state before the first scene, since static fields can survive from an
    /// earlier run in the same process.
    /// </summary>
    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        // A new run starts without the log callbacks of the previous run's overlays.
        foreach (var overlay in Registered) Log.MessageReceived -= overlay.onLogEntry;
        // Cleared only after the loop, which needs the entries to detach their handlers.
        Registered.Clear();
        infoStack = "";
        batteryLevel = () => SystemInfo.BatteryLevel;
    }

    /// <summary>The developer tools run in development builds, or when the preference <see cref="ppref_debugTools"/> is 1.</summary>
    public static bool isAllowed() => Application.IsDevelopmentBuild || Preferences.GetInt(ppref_debugTools, 0) == 1;

    /// <summary>
    /// Written only by toggle, which returns early when the tools are not allowed, so it stays
    /// false in that case.
    /// </summary>
    public bool IsVisible { get; private set; }

    /// <summary>
    /// Opening and closing only change the canvas group: its object stays active, and at alpha 0 it
    /// also stops taking input. Without a group the value is still stored and the sound panel still
    /// initialised.
    /// </summary>
    public bool IsSettingsPanelOpened
    {
        get => _isSettingsPanelOpened;
        set
        {
            _isSettingsPanelOpened = value;
            if (value && sndDebug is not null && !sndDebug.isInitialized()) sndDebug.init();
            if (settingsPanelCanvasGroup is null) return;
            settingsPanelCanvasGroup.Alpha = value ? 1f : 0f;
            settingsPanelCanvasGroup.Interactable = value;
            settingsPanelCanvasGroup.BlocksRaycasts = value;
        }
    }

    public override void build()
    {
        base.build();
        // Must come before the error logging below and before setup, since both depend on it.
        _allowed = isAllowed();
        // The graphics are searched with inactive children included, so they are found even when
        // part of the panel is switched off.
        if (toggle30Fps is not null) toggle30FpsBg = toggle30Fps.GetComponentInChildren<RawImage>(includeInactive: true);
        if (toggle60Fps is not null) toggle60FpsBg = toggle60Fps.GetComponentInChildren<RawImage>(includeInactive: true);
        if (powerToggle is not null)
        {
            powerToggleBg = powerToggle.GetComponentInChildren<RawImage>(includeInactive: true);
            powerToggleTMP = powerToggle.GetComponentInChildren<TextLabel>(includeInactive: true);
        }
        if (powerReportBtn is not null) powerReportTMP = powerReportBtn.GetComponentInChildren<TextLabel>(includeInactive: true);
        // Lights the toggle for the saved cap without applying that cap.
        initFpsBtns(KstSavePrefs.getFPSCap());
        if (_allowed) initErrorLogging();
        initInfoLogging();
        if (powerToggleBg is not null) powerToggleBg.Color = Color.White;
        setCanvasShown(false);
        if (!_allowed) Enabled = false;
    }

    /// <summary>
    /// Takes up error capture again after OnDisable dropped it; the isErrorLogging check skips the
    /// work when build has already registered.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_allowed && !isErrorLogging) registerErrorCallback();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        unregisterErrorCallback();
    }

    /// <summary>
    /// Can run repeatedly, as OnDisable and destroy may both call it: removing a handler or a set
    /// entry that is not there does nothing.
    /// </summary>
    private void unregisterErrorCallback()
    {
        Log.MessageReceived -= onLogEntry;
        Registered.Remove(this);
        isErrorLogging = false;
    }

    public override void setup()
    {
        base.setup();
        if (!_allowed) return;
        EngineManager.manager?.subscribe(this);
        // The first two controllers expose a canvas on which the layer component must be looked
        // up; the other three expose the layer itself. A missing controller, canvas or component
        // gives null, and its buttons then do nothing.
        vignettingLayer = hasVignControl ? vignControl!.DebugCanvas?.GetComponent<DebugGenericLayer>() : null;
        lightLayer = hasLightRec ? lightRec!.DebugCanvas?.GetComponent<DebugGenericLayer>() : null;
        dialogLayer = hasDialControl ? dialControl!.DebugCanvas : null;
        menuLayer = hasMenuControl ? menuControl!.DebugCanvas : null;
        clepsydreLayer = hasClepControl ? clepControl!.DebugCanvas : null;
        hasVignettingDebug = vignettingLayer is not null;
        hasLightDebug = lightLayer is not null;
        hasDialogDebug = dialogLayer is not null;
        hasMenuDebug = menuLayer is not null;
        hasClepsydreDebug = clepsydreLayer is not null;
        init();
    }

    public override void destroy()
    {
        base.destroy();
        unregisterErrorCallback();
    }

    /// <summary>
    /// Expects the layer fields and has flags from setup. Layers are appended without a duplicate
    /// check, so run it once per list. A toggle shows its default even when its layer is missing,
    /// but only existing layers enter the list.
    /// </summary>
    public void init()
    {
        IsSettingsPanelOpened = false;
        // Set without notification, so that showing the defaults does not fire the touch handlers.
        vignettingToggle?.SetIsOnWithoutNotify(vignettingDefaultActive);
        lightToggle?.SetIsOnWithoutNotify(lightDefaultActive);
        dialogToggle?.SetIsOnWithoutNotify(dialogDefaultActive);
        menuToggle?.SetIsOnWithoutNotify(menuDefaultActive);
        clepsydreToggle?.SetIsOnWithoutNotify(clepsydreDefaultActive);
        if (hasVignettingDebug && vignettingDefaultActive) activeLayers.Add(vignettingLayer!);
        if (hasLightDebug && lightDefaultActive) activeLayers.Add(lightLayer!);
        if (hasDialogDebug && dialogDefaultActive) activeLayers.Add(dialogLayer!);
        if (hasMenuDebug && menuDefaultActive) activeLayers.Add(menuLayer!);
        if (hasClepsydreDebug && clepsydreDefaultActive) activeLayers.Add(clepsydreLayer!);
        // Opens the gate in toggleLayer, which ignores calls made before this point.
        isInitialised = true;
    }

    /// <summary>
    /// Treats 30 and -1 as the 30 fps choice and any other value as 60: a saved cap of 45 lights
    /// the 60 toggle.
    /// </summary>
    public void initFpsBtns(int fps)
    {
        var is30 = fps is 30 or -1;
        toggle30Fps?.SetIsOnWithoutNotify(is30);
        toggle60Fps?.SetIsOnWithoutNotify(!is30);
        if (toggle30FpsBg is not null) toggle30FpsBg.Color = is30 ? EnabledBtnColor : Color.White;
        if (toggle60FpsBg is not null) toggle60FpsBg.Color = is30 ? Color.White : EnabledBtnColor;
    }

    /// <summary>
    /// Hides the error widgets first and subscribes last, so an error arriving afterwards can show
    /// them again. Without errorFoolProofing it returns before subscribing.
    /// </summary>
    public void initErrorLogging()
    {
        if (isErrorLogging || errorFoolProofing is null) return;
        errorFoolProofing.SetActive(false);
        errorShortInfo?.SetActive(false);
        errorCompleteInfo?.SetActive(false);
        errorCompleteInfoBtn?.SetActive(false);
        registerErrorCallback();
    }

    private void registerErrorCallback()
    {
        // Removing before adding keeps the handler subscribed once even when this is called twice;
        // otherwise each error would be logged twice.
        Log.MessageReceived -= onLogEntry;
        Log.MessageReceived += onLogEntry;
        Registered.Add(this);
        isErrorLogging = true;
    }

    public void initInfoLogging() => infoCompleteInfo?.SetActive(false);

    private void onLogEntry(LogEntry entry) => logCallback(entry.Message, entry.StackTrace, DebugLogTypes.from(entry));

    /// <summary>
    /// Keeps errors, asserts and exceptions and drops other types. The full text goes to errorLogs
    /// for the long view, while the short line shows just the latest condition.
    /// </summary>
    public void logCallback(string condition, string stackTrace, DebugLogType type)
    {
        if (type is not (DebugLogType.Error or DebugLogType.Assert or DebugLogType.Exception)) return;
        errorLogs.Append(ErrorSeparator).Append("\ncondition: ").Append(condition).Append("\nstackTrace: ").Append(stackTrace)
            .Append("\ntype: ").Append(type.ToString()).Append('\n');
        errorFoolProofing?.SetActive(true);
        errorCompleteInfoBtn?.SetActive(true);
        if (errorShortInfoTMP is not null) errorShortInfoTMP.Text = condition;
        if (errorShortInfo is null) return;
        errorShortInfo.SetActive(true);
        // The wait may outlast the scene, so the action holds the object in a local and checks
        // that it still exists before touching it.
        var line = errorShortInfo;
        waitXSecondsThenDoAction(5f, () => { if (Exists(line)) line.SetActive(false); });
    }

    /// <summary>
    /// Opening also refreshes what may have changed while hidden: the dialog labels and the
    /// light-lock toggle, the latter without notification so that it does not write back to the
    /// save.
    /// </summary>
    public void toggle()
    {
        if (!_allowed) return;
        IsVisible = !IsVisible;
        Kestrane.Platform.Logging.Log.Info(getStamp() + (IsVisible ? " Developer overlay shown" : " Developer overlay hidden"), this);
        // Set on the first opening and not taken back here when the overlay closes.
        if (IsVisible) KstQueries.hasDebugActivated = true;
        setCanvasShown(IsVisible);
        toggleActiveLayers(IsVisible);
        if (!IsVisible) return;
        if (hasDialogDebug) dialControl?.updateDebugTransfoLabels();
        if (KstSaveManager.manager.hasSave()) lightLockToggle?.SetIsOnWithoutNotify(KstSaveManager.getSaveState()!.saveData.isLightLockBtnUnlocked);
    }

    private void setCanvasShown(bool shown)
    {
        if (debugCanvas is null) return;
        if (shown) debugCanvas.show();
        else debugCanvas.hide();
    }

    /// <summary>
    /// With setActive the layer's object is switched too, not only the layer's own display.
    /// </summary>
    public void toggleLayer(DebugGenericLayer layer, bool enable, bool setActive)
    {
        if (!isInitialised) return;
        layer.toggle(enable);
        if (setActive) layer.GameObject.SetActive(enable);
    }

    /// <summary>
    /// Adds a layer at most once, so toggleActiveLayers does not switch it twice; removing an
    /// absent layer does nothing.
    /// </summary>
    public void toggleLayerInActiveList(DebugGenericLayer layer, bool enable)
    {
        if (enable)
        {
            if (!activeLayers.Contains(layer)) activeLayers.Add(layer);
        }
        else
        {
            activeLayers.Remove(layer);
        }
    }

    public void toggleActiveLayers(bool enable)
    {
        foreach (var layer in activeLayers) toggleLayer(layer, enable, layer.ShouldSetActiveOnToggle);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (!IsVisible) return;
        updateMinoLabels();
        updateLightLockToggleLabel();
    }

    /// <summary>
    /// Needs a save and at least two values: points 12 and 3 read "T12|A3".
    /// </summary>
    public void updateMinoLabels()
    {
        if (minoLabels is null || !KstSaveManager.manager.hasSave()) return;
        var points = KstSaveManager.getSaveState()!.getMinoPoints();
        minoLabels.Text = string.Format(CultureInfo.InvariantCulture, "T{0}|A{1}", points[0], points[1]);
    }

    public void updateLightLockToggleLabel()
    {
        if (lightLockLabelTMP is null || !KstSaveManager.manager.hasSave()) return;
        lightLockLabelTMP.Text = KstSaveManager.getSaveState()!.saveData.isLightLockBtnUnlocked ? "LL UNLOCKED" : "LL LOCKED";
    }

    public void onSettingsBtnTouched() => IsSettingsPanelOpened = !IsSettingsPanelOpened;

    public void onVignettingBtnTouched(bool active) => onLayerBtnTouched(hasVignettingDebug, vignettingLayer, active);

    public void onLightBtnTouched(bool active) => onLayerBtnTouched(hasLightDebug, lightLayer, active);

    public void onDialogBtnTouched(bool active) => onLayerBtnTouched(hasDialogDebug, dialogLayer, active);

    public void onMenuBtnTouched(bool active) => onLayerBtnTouched(hasMenuDebug, menuLayer, active);

    public void onClepsydreBtnTouched(bool active) => onLayerBtnTouched(hasClepsydreDebug, clepsydreLayer, active);

    /// <summary>
    /// Updates the list for later openings and switches the layer at once.
    /// </summary>
    private void onLayerBtnTouched(bool exists, DebugGenericLayer? layer, bool active)
    {
        if (!exists || layer is null) return;
        toggleLayerInActiveList(layer, active);
        toggleLayer(layer, active, layer.ShouldSetActiveOnToggle);
    }

    public void on30FpsToggleTouched(bool isOn) => onFpsToggleTouched(isOn, 30, toggle30FpsBg, toggle60FpsBg);

    public void on60FpsToggleTouched(bool isOn) => onFpsToggleTouched(isOn, 60, toggle60FpsBg, toggle30FpsBg);

    /// <summary>
    /// A toggle being switched off is ignored, so moving from 30 to 60 sets the frame rate once,
    /// from the toggle switched on. The callers pass their own background first and the opposite
    /// one second.
    /// </summary>
    private void onFpsToggleTouched(bool isOn, int fps, RawImage? selected, RawImage? other)
    {
        if (!isOn) return;
        setAppFrameRate(fps);
        if (selected is not null) selected.Color = EnabledBtnColor;
        if (other is not null) other.Color = Color.White;
    }

    /// <summary>
    /// Applies the rate at once and saves it, so the next build lights the matching toggle through
    /// initFpsBtns.
    /// </summary>
    public void setAppFrameRate(int fps)
    {
        Debug.LogWarningFormat("{0} Overriding target <b>framerate to {1}</b>", getStamp(), fps);
        Application.TargetFrameRate = fps;
        Application.VSyncCount = 0;
        KstSavePrefs.setFPSCap(fps);
    }

    /// <summary>The frame clock's global time scale, 1 to 5: every scaled clock (game time, timers, waits) follows it.</summary>
    public void onTimeScaleSliderTouched(float val) => Kestrane.Platform.Frames.FrameTime.TimeScale = Math.Clamp(val, 1f, 5f);

    public void onClearSaveBtnTouched() => KstSaveManager.manager.clearSave();

    /// <summary>
    /// The save part needs a save; the menu's lock toggle follows the value even without one.
    /// </summary>
    public void onLightLockToggleTouched(bool val)
    {
        if (KstSaveManager.manager.hasSave()) KstSaveManager.getSaveState()!.saveData.isLightLockBtnUnlocked = val;
        if (hasMenuControl) menuControl!.IsLockToggleVisible = val;
    }

    public void onPowerToggleTouched(bool isOn)
    {
        if (isOn)
        {
            if (powerToggleBg is not null) powerToggleBg.Color = EnabledBtnColor;
            if (powerToggleTMP is not null) powerToggleTMP.Text = "Stop power rec.";
            // Two routines would share isPowerRecording and the start level, so an unfinished one
            // is stopped first and gives no report.
            if (_powerRoutine is not null) StopRoutine(_powerRoutine);
            _powerRoutine = StartRoutine(powerRecord());
        }
        else
        {
            // Only signals the end: the routine notices at its next step, reads the final level
            // and shows the report.
            isPowerRecording = false;
            if (powerToggleBg is not null) powerToggleBg.Color = Color.White;
            if (powerToggleTMP is not null) powerToggleTMP.Text = "Start power rec.";
        }
    }

    private IEnumerator powerRecord()
    {
        isPowerRecording = true;
        var elapsed = 0f;
        powerRecordStartLevel = batteryLevel();
        while (isPowerRecording)
        {
            yield return null;
            // The flag may have been cleared during the yield. Leaving here keeps the loop from
            // overwriting the "Start power rec." caption just set.
            if (!isPowerRecording) break;
            elapsed += GameTime.deltaTime;
            if (powerToggleTMP is not null) powerToggleTMP.Text = string.Format(CultureInfo.InvariantCulture, "Stop power rec. ({0:F})", elapsed);
        }
        var end = batteryLevel();
        _powerRoutine = null;
        // A negative level means unknown, so a report appears only when both readings are valid.
        if (powerRecordStartLevel >= 0f && end >= 0f) showPowerReport(elapsed, powerRecordStartLevel, end);
    }

    /// <summary>
    /// Takes levels from 0 to 1 and prints percentages: 0.8 to 0.75 gives "80.00%", "75.00%" and
    /// "Delta: -5.00%". The minus sign is part of the text.
    /// </summary>
    public void showPowerReport(float elapsedTime, float start, float end)
    {
        if (powerReportTMP is not null)
        {
            powerReportTMP.Text = "Elapsed time: " + elapsedTime.ToString(CultureInfo.InvariantCulture)
                + "s\nStarting power level: " + (start * 100f).ToString("F2", CultureInfo.InvariantCulture)
                + "%\nEnding power level: " + (end * 100f).ToString("F2", CultureInfo.InvariantCulture)
                + "%\nDelta: -" + ((start - end) * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }
        powerReportBtn?.GameObject.SetActive(true);
    }

    public void onPowerReportBtnTouched() => powerReportBtn?.GameObject.SetActive(false);

    /// <summary>
    /// Copies the log as it stands at the press; errors arriving while the panel is open appear
    /// after the next press.
    /// </summary>
    public void onLongErrorBtnTouched()
    {
        if (errorCompleteInfoTMP is not null) errorCompleteInfoTMP.Text = errorLogs.ToString();
        errorCompleteInfo?.SetActive(true);
    }

    public void onLongErrorPanelTouched() => errorCompleteInfo?.SetActive(false);

    public void onLongInfoBtnTouched()
    {
        if (infoCompleteInfoTMP is not null) infoCompleteInfoTMP.Text = infoStack;
        infoCompleteInfo?.SetActive(true);
    }

    public void onLongInfoPanelTouched() => infoCompleteInfo?.SetActive(false);
}
