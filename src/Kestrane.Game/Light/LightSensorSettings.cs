using Kestrane.Game.Engine;

namespace Kestrane.Game.Light;

/// <summary>Polling and calibration tuning of the light sensor.</summary>
public class LightSensorSettings : KstSettings
{
    /// <summary>Milliseconds between two sensor readings.</summary>
    public int samplingPeriod = 100;
    /// <summary>Read the sensor every frame instead.</summary>
    public bool ignoreSamplingPeriod;
    /// <summary>Smallest gap between the night and day lux levels of a calibration.</summary>
    public float minDistBetweenMinAndMaxThresholds = 50f;
}
