namespace Kestrane.Platform.Capture;

/// <summary>The automatic controls a capture can lock.</summary>
public enum CameraControl
{
    /// <summary>Automatic exposure.</summary>
    Exposure,

    /// <summary>Automatic focus.</summary>
    Focus,

    /// <summary>Automatic white balance.</summary>
    WhiteBalance,
}
