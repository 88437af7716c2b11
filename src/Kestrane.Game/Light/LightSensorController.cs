using System.Globalization;
using System.Numerics;
using Kestrane.Game.State;

namespace Kestrane.Game.Light;

/// <summary>The light controller fed in lux by the light sensor, mapped through the player's night and day lux levels.</summary>
public class LightSensorController : LightController
{
    /// <summary>ln 481: the divider of the preview ratio for its default bounds 20 and 500 lux.</summary>
    public static readonly float RatioLogDivider = MathF.Log(481f);

    private const float DefaultLowerLux = 20f;
    private const float DefaultUpperLux = 500f;

    public LightSensorBridge? sensorBridge;
    public LightSensorSettings settings = new();
    public float lux;
    public float nightLuxThreshold;
    public float dayLuxThreshold;

    public override void build()
    {
        base.build();
        initLightThresholds();
    }

    private string? _buttonText;
    private float _buttonLux;

    public void initLightThresholds()
    {
        var calibration = KstSavePrefs.getSensorLightCalibration();
        nightLuxThreshold = calibration.X;
        dayLuxThreshold = calibration.Y;
    }

    public override void onControllerToggle() { }

    public override void solveRatiosData()
    {
        if (sensorBridge is not null) lux = sensorBridge.getLux();
        // Formatted again only when the level changes: the refresh runs ten times a second.
        if (_buttonText is null || lux != _buttonLux)
        {
            _buttonLux = lux;
            _buttonText = string.Format(CultureInfo.InvariantCulture, "SENSOR\n{0}", lux);
        }
        lightRecorder?.setActiveControllerBtnTxtLabel(_buttonText);
    }

    public float getCalibratedDayRatio()
    {
        if (lux < nightLuxThreshold) return 0f;
        if (lux >= dayLuxThreshold) return 1f;
        return (lux - nightLuxThreshold) / (dayLuxThreshold - nightLuxThreshold);
    }

    public float getCalibratedNightRatio()
    {
        if (lux < nightLuxThreshold) return 1f;
        if (lux >= dayLuxThreshold) return 0f;
        return (dayLuxThreshold - lux) / (dayLuxThreshold - nightLuxThreshold);
    }

    public override float getWhiteRatio() => validate(getCalibratedDayRatio(), dayValidationThreshold);

    public override float getBlackRatio() => validate(getCalibratedNightRatio(), nightValidationThreshold);

    /// <summary>Calibrates from a dark and a bright reading; readings too close or swapped are spread by the minimum gap, under the lux ceiling.</summary>
    public void calibrateLightThresholds(float luxDuringNight, float luxDuringDay)
    {
        var gap = settings.minDistBetweenMinAndMaxThresholds;
        var ceiling = mainSettings.maxLuxLightThreshold;
        var night = luxDuringNight;
        var day = luxDuringDay;
        if (night > day || day - night < gap)
        {
            day = night + gap;
            if (day >= ceiling)
            {
                night = ceiling - gap;
                day = ceiling;
            }
        }
        nightLuxThreshold = night;
        dayLuxThreshold = day;
        KstSavePrefs.setSensorLightCalibration(new Vector2(night, day));
    }

    public float getMinDistBetweenMinAndMaxThresholds() => settings.minDistBetweenMinAndMaxThresholds;

    public float getLux() => lux;

    /// <summary>Logarithmic preview ratio of <paramref name="luxLevel"/> between two bounds (20 and 500 lux when not above 0).</summary>
    public static float getDayRatio(float luxLevel, float lowerLux, float upperLux)
    {
        var lower = lowerLux > 0f ? lowerLux : DefaultLowerLux;
        var upper = upperLux > 0f ? upperLux : DefaultUpperLux;
        if (luxLevel < lower) return 0f;
        if (luxLevel >= upper) return 1f;
        var divider = lower == DefaultLowerLux && upper == DefaultUpperLux ? RatioLogDivider : MathF.Log(upper - lower + 1f);
        return MathF.Log(luxLevel - lower + 1f) / divider;
    }

    public float getDayRatio(bool customBounds, float lowerLux, float upperLux)
        => customBounds ? getDayRatio(lux, lowerLux, upperLux) : getDayRatio(lux, -1f, -1f);
}
