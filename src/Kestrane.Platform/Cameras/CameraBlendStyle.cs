namespace Kestrane.Platform.Cameras;

/// <summary>How the camera brain goes from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>At once.</summary>
    Cut,

    /// <summary>Slow at both ends, over the blend time.</summary>
    EaseInOut,
}
