using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.State;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The light settings: the camera or the light sensor as the light source, and the door to the calibration.</summary>
public class MenuLightPanel : MenuPanel
{
    public Toggle? cameraToggle;
    public Button? calibrateBtn;
    /// <summary>Where the light comes from, and the keys of a simulated sensor.</summary>
    public TextLabel? lightKeysLabel;
    public MenuCameraPermissionPanel? cameraPermissionPanel;
    public MenuCalibrationPanel? calibrationPanel;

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
        lightKeysLabel.Text = lightKeysText();
    }

    /// <summary>The light level, where it comes from, and the keys that change a simulated sensor.</summary>
    public static string lightKeysText()
    {
        var sensor = LightSensors.Current;
        var lux = sensor.HasReading ? sensor.Lux.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) : "–";
        var id = sensor is SimulatedLightSensor ? "menu.light.keys" : "menu.light.source";
        return LocalizedStrings.GetString("ui", id).Replace("{lux}", lux, StringComparison.Ordinal).Replace("{source}", sensor.SourceName, StringComparison.Ordinal);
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

    /// <summary>Opens the calibration wizard (faded or not); once it shows, the menu's noise background is hidden.</summary>
    public void beginCalibrationProcess(bool fadeCalibrationPanel)
    {
        if (IsCalibrating) return;
        if (calibrationPanel is null)
        {
            Debug.LogError(getStamp() + " no calibration wizard in the menu; the light keeps its stored calibration", this);
            return;
        }
        IsCalibrating = true;
        IsDuringCalibrationFlow = true;
        calibrationPanel.showPanel(fadeCalibrationPanel, () => menuController?.toggleNoiseBG(false));
    }

    private bool isClosingCalibration;

    /// <summary>The wizard's exit. Hiding the wizard notifies this panel again; that inner notice steps back no further.</summary>
    public void onCalibrationDone(bool exitToMenu, bool cancel)
    {
        IsCalibrating = false;
        if (isClosingCalibration) return;
        isClosingCalibration = true;
        try
        {
            if (exitToMenu)
            {
                IsDuringCalibrationFlow = false;
                menuController?.toggleNoiseBG(true);
                if (calibrationPanel is { IsVisible: true }) calibrationPanel.hidePanel(true);
            }
            else Debug.LogWarning(getStamp() + " onCalibrationDone, exitToMenu: false?", this);
        }
        finally
        {
            isClosingCalibration = false;
        }
        menuController?.back(false);
    }

    public void onBackDuringCalibration() => calibrationPanel?.back();

    public void onMenuLightStateChanged(eMainPerso perso) => calibrationPanel?.onMenuLightStateChanged(perso);
}
