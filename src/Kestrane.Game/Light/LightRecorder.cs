/*
 * Routes light ratios from a controller to the vignetting gauge. A controller calls
 * controllerFeed, which checks the FeedInterrupter gate, stores dayRatio and nightRatio and calls
 * feed to update the sliders and the gauge. A dragged slider writes the ratios itself and closes
 * the gate, so that the next refresh does not overwrite them. The sensor controller is chosen in
 * setupEarly; the set and switch methods later change the active controller together with
 * KstQueries.IsUsingCamera.
 */
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// Owner of the two light controllers (camera first, sensor second): keeps one of them active and forwards its ratios,
/// through its feed gate, to the vignette gauge. Registers itself in the registry when built.
/// </summary>
public class LightRecorder : KstObject
{
    public DataLightParam? param;
    public LightController[] controllers = [];
    public LightController? activeController;
    public float dayRatio;
    public float nightRatio;
    public FeedInterrupter? feedInterrupt;
    public UIDebugSlider? sliderDay;
    public UIDebugSlider? sliderNight;
    public bool hasSliderDay;
    public bool hasSliderNight;
    /// <summary>A dragged balance from night (0) to day (1): sets both ratios at once.</summary>
    public UILightSlider? sliderBalance;
    public Button? activeControllerBtn;
    public TextLabel? activeControllerLabel;
    public GameObject? debugCanvas;

    public FeedInterrupter? FeedInterrupt => feedInterrupt;

    public GameObject? DebugCanvas => debugCanvas;

    public override void build()
    {
        base.build();
        KstQueries.setLightRecorder(this);
        dayRatio = 0f;
        nightRatio = 0f;
        // May be null when the object has no gate; controllerFeed then lets every refresh through.
        feedInterrupt = GameObject.GetComponent<FeedInterrupter>();
        if (activeControllerBtn is not null) activeControllerLabel = activeControllerBtn.GameObject.GetComponentInChildren<TextLabel>();
        // Cached once, since setup and feed go by these flags: a slider assigned after build is
        // neither listened to nor refreshed.
        hasSliderDay = sliderDay is not null;
        hasSliderNight = sliderNight is not null;
        if (activeControllerBtn is not null) activeControllerBtn.OnClick.AddListener(switchActiveController);
    }

    public override void setupEarly()
    {
        solveActiveController();
        base.setupEarly();
    }

    public override void setup()
    {
        base.setup();
        if (hasSliderDay) sliderDay!.onValueChangeBySliding += onDayValueChange;
        if (hasSliderNight) sliderNight!.onValueChangeBySliding += onNightValueChange;
        if (sliderBalance is not null) sliderBalance.onValueChangeBySliding += onBalanceValueChange;
    }

    /// <summary>
    /// Only selects the controller: its isActive flag is not touched and its toggle hook is not run
    /// here.
    /// </summary>
    private void solveActiveController() => activeController = getController<LightSensorController>();

    public LightController? getActiveController() => activeController;

    public T? getController<T>() where T : LightController
    {
        // The first match in list order wins, and a subclass of T counts as a match.
        foreach (var controller in controllers)
            if (controller is T typed) return typed;
        Debug.LogError(string.Format("{0} Couldn't locate controller of type {1}", getStamp(), typeof(T).Name), this);
        return null;
    }

    public LightSensorController? getLightSensorController() => getController<LightSensorController>();

    public LightWebcamController? getLightWebcamController() => getController<LightWebcamController>();

    /// <summary>
    /// Compares exact types, so a subclass of LightSensorController gives false, as does having no
    /// active controller.
    /// </summary>
    public bool isActiveControllerLightSensor() => activeController?.GetType() == typeof(LightSensorController);

    public bool isActiveControllerCamera() => activeController?.GetType() == typeof(LightWebcamController);

    // A missing controller has been reported by the lookup; the switch goes on with the one there is.
    public virtual void setSensorAsActiveController()
    {
        // The camera is switched off before the sensor is switched on, so the sensor's hook does
        // not run while the camera is still marked active. Each flag is set before its hook for
        // the same reason as in toggleController.
        var camera = getLightWebcamController();
        if (camera is not null)
        {
            camera.isActive = false;
            camera.onControllerToggle();
        }
        var sensor = getLightSensorController();
        if (sensor is not null)
        {
            sensor.isActive = true;
            sensor.onControllerToggle();
            activeController = sensor;
        }
        KstQueries.IsUsingCamera = false;
    }

    public virtual void setCameraAsActiveController()
    {
        // Mirrors setSensorAsActiveController: the sensor goes off first, and activeController
        // keeps its former value if no camera controller is found.
        var sensor = getLightSensorController();
        if (sensor is not null)
        {
            sensor.isActive = false;
            sensor.onControllerToggle();
        }
        var camera = getLightWebcamController();
        if (camera is not null)
        {
            camera.isActive = true;
            camera.onControllerToggle();
            activeController = camera;
        }
        KstQueries.IsUsingCamera = true;
    }

    /// <summary>Developer switch: the other controller of the list becomes the active one.</summary>
    public void switchActiveController()
    {
        // With fewer than two entries there is nothing to switch to, so the current controller is
        // left running.
        if (controllers.Length < 2) return;
        activeController?.toggleController(false);
        // Relies on the list order, camera at index 0 and sensor at index 1. From the camera it
        // goes to the sensor; from anything else, including no active controller, it goes to the
        // camera.
        if (activeController == controllers[0])
        {
            KstQueries.IsUsingCamera = false;
            setActiveControllerBtnTxtLabel("SENSOR");
            activeController = controllers[1];
        }
        else
        {
            KstQueries.IsUsingCamera = true;
            setActiveControllerBtnTxtLabel("CAM");
            activeController = controllers[0];
        }
        activeController.toggleController(true);
    }

    public void setActiveControllerBtnTxtLabel(string val)
    {
        if (activeControllerLabel is not null) activeControllerLabel.Text = val;
    }

    /// <summary>A refresh of the active controller; dropped while the feed gate is interrupted.</summary>
    public void controllerFeed(float whiteRatio, float blackRatio)
    {
        // Returns before the ratios are stored, so values set by a slider survive for as long as
        // the gate is closed.
        if (feedInterrupt is not null && !feedInterrupt.useControllerFeed) return;
        dayRatio = whiteRatio;
        nightRatio = blackRatio;
        feed();
    }

    /// <summary>
    /// Unlike controllerFeed, this does not ask the gate, so the ratios reach the gauge even while
    /// it is interrupted.
    /// </summary>
    public void feed(float whiteRatio, float blackRatio)
    {
        dayRatio = whiteRatio;
        nightRatio = blackRatio;
        feed();
    }

    /// <summary>Shows the last ratios on the developer sliders and hands them to the gauge, night first.</summary>
    public void feed()
    {
        if (hasSliderDay) sliderDay!.setValue(dayRatio);
        if (hasSliderNight) sliderNight!.setValue(nightRatio);
        // The balance slider shows the day ratio alone: a day of 0.3 with a night of 0.4 still
        // puts it at 0.3.
        sliderBalance?.setValue(dayRatio);
        // Night is the first argument here, the reverse of the day-first order used by
        // controllerFeed and the two-argument feed. The registry is the fallback when this object
        // holds no vignetting controller; with neither, the ratios are only stored and shown.
        if (hasVignControl) vignControl!.feed(nightRatio, dayRatio);
        else if (KstQueries.getVignettingController() is { } vignetting) vignetting.feed(nightRatio, dayRatio);
    }

    public void onDayValueChange(float val)
    {
        dayRatio = val;
        // The gate stays closed after the drag, until release is called on it. The night ratio
        // keeps its last value, so day and night need not add up to 1.
        feedInterrupt?.interrupt();
        feed();
    }

    public void onNightValueChange(float val)
    {
        nightRatio = val;
        feedInterrupt?.interrupt();
        feed();
    }

    public void onBalanceValueChange(float val)
    {
        dayRatio = val;
        // Keeps the pair complementary: a drag to 0.75 gives day 0.75 and night 0.25.
        nightRatio = 1f - val;
        feedInterrupt?.interrupt();
        feed();
    }

    public void forceDarkness(bool flag)
    {
        // Only stores the ratios; the gauge sees them at the next call of the parameterless feed,
        // unless a controller refresh through an open gate replaces them first.
        nightRatio = flag ? 1f : 0f;
        dayRatio = flag ? 0f : 1f;
    }

    public bool canSwap() => true;
}
