namespace Kestrane.Platform.Capture;

/// <summary>Whether a camera can be opened.</summary>
public enum CameraAccess
{
    /// <summary>It opens.</summary>
    Granted,

    /// <summary>The system refuses it (permission denied).</summary>
    Denied,

    /// <summary>It is gone or cannot be used.</summary>
    Unavailable,
}
