using Kestrane.Game.Engine;

namespace Kestrane.Game.Light;

/// <summary>Preview size and rate of the camera, and the camera light measurement's tuning.</summary>
public class WebcamSettings : KstSettings
{
    public int requestedWidth = 100;
    public int requestedHeight = 100;
    public float requestedFps = 30f;
    /// <summary>Most pixels examined per frame.</summary>
    public int maxPixelsToSolve = 1000;
    /// <summary>Luminance above which a pixel counts as day.</summary>
    public float lumThreshold = 0.35f;
    /// <summary>Smallest gap between two calibration bounds.</summary>
    public float minDistBetweenMinAndMaxThresholdsSystem = 0.2f;
    /// <summary>Smallest gap between two calibration readings the wizard accepts.</summary>
    public float minDistBetweenMinAndMaxThresholds = 0.4f;
}
