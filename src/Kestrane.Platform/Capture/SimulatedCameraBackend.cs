using Kestrane.Platform.Sensors;

namespace Kestrane.Platform.Capture;

/// <summary>
/// A front camera for machines without one: each frame is a horizontal ramp whose brightness follows the current light
/// sensor, from about 0.25 at 5 lux to about 0.9 at 400 lux (on a log scale), so the camera light source sees day and
/// night change with the simulated light. Every control is supported and remembered, so locks and their restoring show.
/// </summary>
public sealed class SimulatedCameraBackend : ICameraBackend
{
    /// <summary>The one simulated device.</summary>
    public static readonly CameraDeviceInfo Device = new("simulated:0", "Simulated front camera", CameraFacing.Front,
        [new CameraMode(640, 480, 30), new CameraMode(320, 240, 30), new CameraMode(160, 120, 15)]);

    /// <summary>Makes <see cref="CheckAccess"/> and <see cref="Open"/> refuse, as a system without the permission does.</summary>
    public bool Denied { get; set; }

    /// <summary>The stream opened last, or null (for tests).</summary>
    public Stream? Last { get; private set; }

    /// <inheritdoc />
    public string Name => "simulated";

    /// <inheritdoc />
    public IReadOnlyList<CameraDeviceInfo> ListDevices() => [Device];

    /// <inheritdoc />
    public CameraAccess CheckAccess(CameraDeviceInfo device)
        => device != Device ? CameraAccess.Unavailable : Denied ? CameraAccess.Denied : CameraAccess.Granted;

    /// <inheritdoc />
    public ICameraStream Open(CameraDeviceInfo device, CameraMode mode)
    {
        if (device != Device) throw new IOException($"No simulated camera '{device.Id}'.");
        if (Denied) throw new CameraAccessDeniedException($"Permission denied opening {device.Name}.");
        if (!device.Modes.Contains(mode)) throw new IOException($"{device.Name} has no mode {mode}.");
        return Last = new Stream(mode);
    }

    /// <summary>Brightness of a simulated frame at a light level, 0 to 1.</summary>
    public static float BrightnessAt(float lux) => Math.Clamp(MathF.Log10(1f + Math.Max(0f, lux)) / 2.9f, 0f, 1f);

    /// <summary>A running simulated camera.</summary>
    public sealed class Stream(CameraMode mode) : ICameraStream
    {
        private readonly HashSet<CameraControl> _locked = [];
        private float _lastLux = float.NaN;

        /// <inheritdoc />
        public CameraMode Mode { get; } = mode;

        /// <summary>Whether the stream was disposed.</summary>
        public bool IsDisposed { get; private set; }

        /// <summary>Whether a control is locked now.</summary>
        public bool IsLocked(CameraControl control) => _locked.Contains(control);

        /// <inheritdoc />
        public bool TryReadFrame(Span<byte> rgba)
        {
            if (IsDisposed) return false;
            var lux = LightSensors.Current.Lux;
            if (lux == _lastLux) return false;
            _lastLux = lux;
            var brightness = BrightnessAt(lux);
            for (var x = 0; x < Mode.Width; x++)
            {
                var v = (byte)Math.Clamp(MathF.Round(255f * brightness * (0.8f + 0.4f * x / Math.Max(1, Mode.Width - 1))), 0f, 255f);
                for (var y = 0; y < Mode.Height; y++)
                {
                    var i = (y * Mode.Width + x) * 4;
                    rgba[i] = v;
                    rgba[i + 1] = v;
                    rgba[i + 2] = v;
                    rgba[i + 3] = 255;
                }
            }
            return true;
        }

        /// <inheritdoc />
        public bool Supports(CameraControl control) => true;

        /// <inheritdoc />
        public bool SetLocked(CameraControl control, bool locked)
        {
            if (locked) _locked.Add(control);
            else _locked.Remove(control);
            return true;
        }

        /// <inheritdoc />
        public void RestoreAutomatic() => _locked.Clear();

        /// <inheritdoc />
        public void Dispose() => IsDisposed = true;
    }
}
