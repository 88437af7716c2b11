using Kestrane.Platform.Localization;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Ui;

/// <summary>The light settings: the camera or the light sensor as the light source, and the door to the calibration.</summary>
public class MenuLightPanel : MenuPanel
{
    public Toggle? cameraToggle;
    public Button? calibrateBtn;
    /// <summary>Where the light comes from, and the keys of a simulated sensor.</summary>
    public TextLabel? lightKeysLabel;
    public MenuCameraPermissionPanel? cameraPermissionPanel;

    public bool IsCalibrating { get; set; }

    public bool IsDuringCalibrationFlow { get; set; }

    public void setIsCalibrating(bool isCalibrating) => IsCalibrating = isCalibrating;

    public override void build()
    {
        base.build();
        calibrateBtn?.OnClick.AddListener(onCalibrateBtnTouched);
        cameraToggle?.OnValueChanged.AddListener(onCameraToggleTouch);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        CameraPermissionRequester.solveCamPermission();
        cameraToggle?.SetIsOnWithoutNotify(KstQueries.IsUsingCamera);
        showLightKeys();
    }

    public override void showPanel(bool fade, Action? onDone = null)
    {
        // The camera is the chosen source but the system no longer lets the game use it: ask first, above this panel.
        if (KstQueries.IsUsingCamera && !KstQueries.HasCameraPermission) showCameraPermission();
        base.showPanel(fade, onDone);
    }

    private void showCameraPermission()
    {
        cameraPermissionPanel ??= Kestrane.Platform.Scenes.GameObject.FindObjectOfType<MenuCameraPermissionPanel>(true);
        if (cameraPermissionPanel is null) Debug.LogWarning(getStamp() + " no camera permission panel to ask for the camera", this);
        else cameraPermissionPanel.showPanel(true);
    }

    private void showLightKeys()
    {
        if (lightKeysLabel is null || !LocalizedStrings.IsInitialized) return;
        var sensor = LightSensors.Current;
        var lux = sensor.HasReading ? sensor.Lux.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) : "–";
        var id = sensor is SimulatedLightSensor ? "menu.light.keys" : "menu.light.source";
        lightKeysLabel.Text = LocalizedStrings.GetString("ui", id).Replace("{lux}", lux, StringComparison.Ordinal).Replace("{source}", sensor.SourceName, StringComparison.Ordinal);
    }

    public void onCameraToggleTouch(bool isOn)
    {
        menuController?.playMenuBtnSound();
        if (!isOn && KstQueries.getVignettingController() is { } vignetting) vignetting.vignettingValue = 0f;
        if (isOn && !KstQueries.HasCameraPermission)
        {
            showCameraPermission();
            return;
        }
        if (!hasLightRec) return;
        if (isOn) lightRec!.setCameraAsActiveController();
        else lightRec!.setSensorAsActiveController();
        KstQueries.IsUsingCamera = isOn;
        KstQueries.getVignettingController()?.FeedInterrupt?.release();
        lightRec!.FeedInterrupt?.release();
    }

    public void onCalibrateBtnTouched() => beginCalibrationProcess(true);

    /// <summary>
    /// Begins the calibration flow. This build has no calibration wizard: the flow ends at once as the wizard's last
    /// step does, continuing the saved game from the title, or ending the tutorial's calibration.
    /// </summary>
    public void beginCalibrationProcess(bool fadeCalibrationPanel)
    {
        if (IsCalibrating || menuController is not { } hub) return;
        Debug.LogWarning(getStamp() + " no calibration wizard in this build; the light keeps its stored calibration", this);
        if (hub.IsDuringTutoCalibration)
        {
            hub.IsDuringTutoCalibration = false;
            KstEvents.sendTutoCalibrationDoneEvt();
            hub.hideMenu(true, null, true);
            return;
        }
        if (PreloadController.isStartupFlow)
        {
            hub.hideMenu(false, null, false);
            hub.continueGame();
        }
    }

    public void onCalibrationDone(bool exitToMenu, bool cancel)
    {
        IsCalibrating = false;
        if (exitToMenu) IsDuringCalibrationFlow = false;
        else Debug.LogWarning(getStamp() + " onCalibrationDone, exitToMenu: false?", this);
        menuController?.back(false);
    }

    public void onBackDuringCalibration() => onCalibrationDone(true, true);

    public void onMenuLightStateChanged(eMainPerso perso) { }
}
