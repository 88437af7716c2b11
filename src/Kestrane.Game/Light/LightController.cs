/*
 * Runs the refresh cycle that the light sources share. On each engine update a timer counts down;
 * when it runs out, the subclass reads its source in solveRatiosData, and the two ratios are then
 * fetched and passed to the LightRecorder. Nothing is refreshed unless both isActive and
 * isReadyToCollectData are set. The subscription to the engine manager is made in setup and
 * dropped in destroy.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Light;

/// <summary>
/// Turns one source of ambient light into a white (day) and a black (night) ratio in [0, 1], refreshed every
/// <see cref="DataLightParam.refreshRate"/> seconds of real time while the controller is active and its source delivers.
/// </summary>
public abstract class LightController : KstObject
{
    public enum eLightController
    {
        webcam = 0,
        lightSensor = 1,
    }

    public LightRecorder? lightRecorder;
    public DataLightParam lightParamSettings = new();
    public LightMainSettings mainSettings = new();
    public bool isActive;
    public bool isReadyToCollectData;
    public float dayValidationThreshold;
    public float nightValidationThreshold;
    public float refreshTimer;
    public eLightController lightControllerType;

    public eLightController LightControllerType => lightControllerType;

    public override void build()
    {
        base.build();
        calcThresholdsFromLightSensibility(KstSavePrefs.getLightSensibility());
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
    }

    public override void destroy()
    {
        base.destroy();
        EngineManager.manager?.unsubscribe(this);
    }

    public void calcThresholdsFromLightSensibility(float sensibility)
    {
        var t = Math.Clamp(sensibility, 0f, 1f);
        // Runs linearly from the maximum down to the minimum, so a higher sensibility lets a
        // weaker reading count as full. With the defaults 0.9 and 0.1, a sensibility of 0.5 gives
        // 0.9 + (0.1 - 0.9) * 0.5 = 0.5, and a calibrated 0.25 then validates to 0.5.
        var threshold = mainSettings.maxLightThreshold + (mainSettings.minLightThreshold - mainSettings.maxLightThreshold) * t;
        dayValidationThreshold = threshold;
        nightValidationThreshold = threshold;
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // The countdown stands still while either flag is off and resumes from the time that was
        // left.
        if (!isActive || !isReadyToCollectData) return;
        refreshTimer -= FrameTime.UnscaledDeltaTime;
        if (refreshTimer > 0f) return;
        // Must come before the two getters: LightSensorController, for one, computes both ratios
        // from the lux value stored here.
        solveRatiosData();
        var white = getWhiteRatio();
        var black = getBlackRatio();
        lightRecorder?.controllerFeed(white, black);
        // The timer is set, not added to, so time overshot by a long frame is dropped and
        // refreshes never bunch up to catch up.
        refreshTimer = lightParamSettings.refreshRate;
    }

    public virtual void toggleController(bool flag)
    {
        // Set before the hook runs, so that onControllerToggle can read the new state.
        isActive = flag;
        onControllerToggle();
    }

    public abstract void onControllerToggle();

    public abstract void solveRatiosData();

    public abstract float getWhiteRatio();

    public abstract float getBlackRatio();

    public virtual void onLightSensibilityChanged(float sensibility) => calcThresholdsFromLightSensibility(sensibility);

    /// <summary>A calibrated value over the validation threshold, clamped to [0, 1]; a zero threshold gives 0.</summary>
    public static float validate(float calibrated, float threshold)
        => threshold == 0f ? 0f : Math.Clamp(calibrated / threshold, 0f, 1f);

    public override string toString()
        => base.toString() + "\n refresh timer ? " + refreshTimer.ToString(CultureInfo.InvariantCulture)
            + "\n is active ? " + isActive + "\n ready to collect ? " + isReadyToCollectData;
}
