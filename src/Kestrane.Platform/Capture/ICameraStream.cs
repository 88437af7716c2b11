namespace Kestrane.Platform.Capture;

/// <summary>An open camera delivering frames. Methods are called from the main thread and never block for a frame.</summary>
public interface ICameraStream : IDisposable
{
    /// <summary>The mode the device runs at.</summary>
    CameraMode Mode { get; }

    /// <summary>Copies the newest frame, as RGBA bytes top row first at <see cref="Mode"/>'s size, when one arrived since the last call.</summary>
    bool TryReadFrame(Span<byte> rgba);

    /// <summary>Whether the device has this automatic control.</summary>
    bool Supports(CameraControl control);

    /// <summary>Locks (true) or frees (false) an automatic control; returns whether the device took it.</summary>
    bool SetLocked(CameraControl control, bool locked);

    /// <summary>Gives every control back to automatic, as it was before the capture started.</summary>
    void RestoreAutomatic();
}
