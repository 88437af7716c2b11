namespace Kestrane.Platform.Capture;

/// <summary>The system's cameras: a device layer (V4L2) or the simulated camera.</summary>
public interface ICameraBackend
{
    /// <summary>What the backend is, for logs ("simulated", "V4L2").</summary>
    string Name { get; }

    /// <summary>The cameras there are, the front one first.</summary>
    IReadOnlyList<CameraDeviceInfo> ListDevices();

    /// <summary>Whether the device would open, without starting it.</summary>
    CameraAccess CheckAccess(CameraDeviceInfo device);

    /// <summary>Starts the device in a mode it offers.</summary>
    /// <exception cref="CameraAccessDeniedException">When the system refuses the device.</exception>
    /// <exception cref="IOException">When the device cannot be started.</exception>
    ICameraStream Open(CameraDeviceInfo device, CameraMode mode);
}
