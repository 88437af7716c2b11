namespace Kestrane.Platform.Capture;

/// <summary>A camera the backend found.</summary>
/// <param name="Id">The backend's handle, such as "/dev/video0".</param>
/// <param name="Name">What the device calls itself.</param>
/// <param name="Facing">Which way it looks.</param>
/// <param name="Modes">The sizes and rates it delivers.</param>
public sealed record CameraDeviceInfo(string Id, string Name, CameraFacing Facing, IReadOnlyList<CameraMode> Modes);
