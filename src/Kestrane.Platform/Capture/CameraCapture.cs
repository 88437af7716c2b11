using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Capture;

/// <summary>
/// Live frames of one camera in a texture of the requested size: the device runs at its mode nearest to the request
/// and frames are resampled (nearest pixel) into <see cref="Texture"/>, whose pixels <see cref="GetPixels"/> returns in
/// place. Reading the texture or the pixels takes the newest frame once per game frame. Controls locked while running
/// are given back to automatic on <see cref="Stop"/> and when the application quits. Main thread only.
/// </summary>
public sealed class CameraCapture
{
    private static ICameraBackend _backend = new SimulatedCameraBackend();
    private static readonly List<CameraCapture> Running = [];

    private ICameraStream? _stream;
    private byte[] _frame = [];
    private int _refreshedFrame = -1;
    private readonly Texture2D _texture;

    /// <summary>A capture of <paramref name="device"/> asking for a size and rate.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the size or rate is not positive.</exception>
    public CameraCapture(CameraDeviceInfo device, int requestedWidth, int requestedHeight, int requestedFps)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedFps);
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFps = requestedFps;
        _texture = new Texture2D("camera:" + device.Name, requestedWidth, requestedHeight, new byte[requestedWidth * requestedHeight * 4]);
    }

    /// <summary>The system's cameras; the simulated one until the host sets a device backend.</summary>
    public static ICameraBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The cameras there are.</summary>
    public static IReadOnlyList<CameraDeviceInfo> Devices => _backend.ListDevices();

    /// <summary>The first front camera, else the first camera, else null.</summary>
    public static CameraDeviceInfo? FindFrontOrAny()
    {
        var devices = Devices;
        return devices.FirstOrDefault(d => d.Facing == CameraFacing.Front) ?? devices.FirstOrDefault();
    }

    /// <summary>The device captured.</summary>
    public CameraDeviceInfo Device { get; }

    /// <summary>Width of the texture, in pixels.</summary>
    public int RequestedWidth { get; }

    /// <summary>Height of the texture, in pixels.</summary>
    public int RequestedHeight { get; }

    /// <summary>The frame rate asked for.</summary>
    public int RequestedFps { get; }

    /// <summary>The mode the device runs at, while running.</summary>
    public CameraMode? Mode => _stream?.Mode;

    /// <summary>Whether the device is running.</summary>
    public bool IsRunning => _stream is not null;

    /// <summary>The exposure point set last, in 0 to 1 frame coordinates from the top left.</summary>
    public (float X, float Y) ExposurePoint { get; private set; } = (0.5f, 0.5f);

    /// <summary>The frame texture, at the requested size.</summary>
    public Texture2D Texture
    {
        get
        {
            Refresh();
            return _texture;
        }
    }

    /// <summary>Starts the device at its mode nearest to the request.</summary>
    /// <exception cref="CameraAccessDeniedException">When the system refuses the device.</exception>
    /// <exception cref="IOException">When the device cannot be started.</exception>
    public void Start()
    {
        if (IsRunning) return;
        var mode = CameraMode.Nearest(Device.Modes, RequestedWidth, RequestedHeight, RequestedFps);
        _stream = _backend.Open(Device, mode);
        _frame = new byte[mode.Width * mode.Height * 4];
        _refreshedFrame = -1;
        if (Running.Count == 0) Application.Quitting += StopAll;
        Running.Add(this);
        Log.Info($"Camera '{Device.Name}' runs at {mode.Width}x{mode.Height} {mode.Fps} fps for a {RequestedWidth}x{RequestedHeight} texture.");
    }

    /// <summary>Gives the controls back to automatic and stops the device. The texture keeps the last frame.</summary>
    public void Stop()
    {
        if (_stream is null) return;
        try
        {
            _stream.RestoreAutomatic();
        }
        catch (IOException ex)
        {
            Log.Warning($"Camera '{Device.Name}': the automatic controls could not be restored: {ex.Message}");
        }
        _stream.Dispose();
        _stream = null;
        Running.Remove(this);
        if (Running.Count == 0) Application.Quitting -= StopAll;
    }

    /// <summary>Whether the running device has an automatic control that can be locked.</summary>
    public bool Supports(CameraControl control) => _stream?.Supports(control) ?? false;

    /// <summary>Locks an automatic control where the device has it; returns whether it is locked.</summary>
    public bool Lock(CameraControl control) => _stream is { } s && s.Supports(control) && s.SetLocked(control, true);

    /// <summary>Where exposure should be measured (0 to 1 from the top left); accepted on every device, clamped to the frame.</summary>
    public void SetExposurePoint(float x, float y) => ExposurePoint = (Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));

    /// <summary>The texture's RGBA bytes, top row first, in place: the newest frame.</summary>
    public byte[] GetPixels()
    {
        Refresh();
        return _texture.Pixels;
    }

    /// <summary>Stops every running capture; the host calls it at quit, after which nothing keeps a control locked.</summary>
    public static void StopAll()
    {
        foreach (var capture in Running.ToArray()) capture.Stop();
    }

    private void Refresh()
    {
        if (_stream is null) return;
        var frame = Runtime.Current is null ? -2 : FrameTime.FrameCount;
        if (frame == _refreshedFrame && frame != -2) return;
        _refreshedFrame = frame;
        if (!_stream.TryReadFrame(_frame)) return;
        Resample(_frame, _stream.Mode.Width, _stream.Mode.Height, _texture.Pixels, RequestedWidth, RequestedHeight);
        _texture.MarkChanged();
    }

    private static void Resample(byte[] source, int sw, int sh, byte[] target, int tw, int th)
    {
        for (var y = 0; y < th; y++)
        {
            var sy = (int)((y + 0.5) * sh / th);
            for (var x = 0; x < tw; x++)
            {
                var sx = (int)((x + 0.5) * sw / tw);
                Buffer.BlockCopy(source, (sy * sw + sx) * 4, target, (y * tw + x) * 4, 4);
            }
        }
    }
}
