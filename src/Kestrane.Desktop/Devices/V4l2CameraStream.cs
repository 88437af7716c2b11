/*
 * Runs one camera from set-up to release. Open agrees on a format with the driver, maps and queues
 * its buffers and starts streaming; the constructor then records the automatic controls and starts
 * the capture thread. Run waits for a filled buffer, converts it into the back frame under the
 * lock and queues the buffer again, while TryReadFrame copies that frame out under the same lock.
 * RestoreAutomatic needs the open descriptor, so call it before Dispose, which does not write the
 * controls back.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Logging;

namespace Kestrane.Desktop;

/// <summary>
/// A running V4L2 camera: memory-mapped buffers dequeued on a capture thread, converted from YUYV to RGBA into a back
/// frame that the main thread copies when it is newer. Automatic controls are read when the stream opens and written
/// back by <see cref="RestoreAutomatic"/>.
/// </summary>
internal sealed unsafe class V4l2CameraStream : ICameraStream
{
    private const int BufferCount = 4;
    private readonly int _fd;
    private readonly string _name;
    /// <summary>
    /// Indexed by the driver's buffer number, so the order of mapping must be kept. The stream owns
    /// these mappings until Dispose.
    /// </summary>
    private readonly (nint Address, nuint Length)[] _buffers;
    /// <summary>
    /// Holds the latest frame, four bytes per pixel: 1,228,800 bytes at 640x480. Use it only under
    /// _gate once the thread runs.
    /// </summary>
    private readonly byte[] _back;
    private readonly object _gate = new();
    /// <summary>
    /// Control values found at opening. A missing key means that the camera lacks the control or it
    /// could not be read.
    /// </summary>
    private readonly Dictionary<uint, int> _original = [];
    private readonly Thread _thread;
    /// <summary>
    /// Counts converted frames, while _taken holds the count last handed out; equal values mean
    /// there is nothing new. Both are guarded by _gate.
    /// </summary>
    private long _sequence;
    private long _taken;
    /// <summary>
    /// Volatile because Dispose sets it on another thread than the loop that reads it.
    /// </summary>
    private volatile bool _stopping;
    private bool _disposed;

    private V4l2CameraStream(int fd, string name, CameraMode mode, (nint, nuint)[] buffers)
    {
        _fd = fd;
        _name = name;
        Mode = mode;
        _buffers = buffers;
        _back = new byte[mode.Width * mode.Height * 4];
        foreach (var control in new[] { V4l2.ControlExposureAuto, V4l2.ControlFocusAuto, V4l2.ControlAutoWhiteBalance })
            if (Exists(control) && TryGet(control, out var value)) _original[control] = value;
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrane camera " + name };
        // Started last, since Run uses the fields set above.
        _thread.Start();
    }

    public CameraMode Mode { get; }

    /// <exception cref="CameraAccessDeniedException">When the node refuses to open (EACCES).</exception>
    /// <exception cref="IOException">When a step of the set-up fails.</exception>
    public static V4l2CameraStream Open(CameraDeviceInfo device, CameraMode mode)
    {
        // Non-blocking mode makes a dequeue with no frame ready return EAGAIN, so the capture loop
        // cannot hang there and miss the stop flag.
        var fd = LibC.Open(device.Id, LibC.O_RDWR | LibC.O_NONBLOCK);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is LibC.EACCES or LibC.EPERM) throw new CameraAccessDeniedException($"Permission denied opening camera {device.Id} (errno {errno}); add the user to the \"video\" group.");
            throw new IOException($"Camera {device.Id} cannot be opened (errno {errno}).");
        }
        var mapped = new List<(nint, nuint)>();
        try
        {
            var format = stackalloc byte[V4l2.FormatSize];
            var f = new Span<byte>(format, V4l2.FormatSize);
            f.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(f, V4l2.BufTypeVideoCapture);
            BinaryPrimitives.WriteUInt32LittleEndian(f[8..], (uint)mode.Width);
            BinaryPrimitives.WriteUInt32LittleEndian(f[12..], (uint)mode.Height);
            BinaryPrimitives.WriteUInt32LittleEndian(f[16..], V4l2.PixelFormatYuyv);
            BinaryPrimitives.WriteUInt32LittleEndian(f[20..], V4l2.FieldNone);
            Check(LibC.IoctlRetry(fd, V4l2.SetFormat, format), "set the YUYV format", device);
            // The driver may change the size instead of failing, and writes its choice into the
            // same structure. Mode and the back frame must follow that size, not the one asked
            // for. The rate stays the requested one.
            var actual = new CameraMode((int)BinaryPrimitives.ReadUInt32LittleEndian(f[8..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(f[12..]), mode.Fps);
            if (BinaryPrimitives.ReadUInt32LittleEndian(f[16..]) != V4l2.PixelFormatYuyv)
                throw new IOException($"Camera {device.Id} does not deliver YUYV frames at {mode.Width}x{mode.Height}.");

            var parm = stackalloc byte[V4l2.StreamParametersSize];
            var p = new Span<byte>(parm, V4l2.StreamParametersSize);
            p.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(p, V4l2.BufTypeVideoCapture);
            BinaryPrimitives.WriteUInt32LittleEndian(p[12..], 1);
            // The rate is sent as time per frame, 1 over Fps, so 30 becomes 1/30 second. The lower
            // bound of 1 avoids a zero denominator.
            BinaryPrimitives.WriteUInt32LittleEndian(p[16..], (uint)Math.Max(1, mode.Fps));
            // A driver without rate control keeps its own rate; that is not a failure.
            LibC.IoctlRetry(fd, V4l2.SetParameters, parm);

            var request = stackalloc byte[V4l2.RequestBuffersSize];
            var r = new Span<byte>(request, V4l2.RequestBuffersSize);
            r.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(r, BufferCount);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], V4l2.BufTypeVideoCapture);
            BinaryPrimitives.WriteUInt32LittleEndian(r[8..], V4l2.MemoryMmap);
            Check(LibC.IoctlRetry(fd, V4l2.RequestBuffers, request), "get capture buffers", device);
            // The driver writes back how many buffers it granted, which can differ from
            // BufferCount.
            var count = BinaryPrimitives.ReadUInt32LittleEndian(r);
            if (count == 0) throw new IOException($"Camera {device.Id} gave no capture buffer.");

            var buffer = stackalloc byte[V4l2.BufferSize];
            for (uint i = 0; i < count; i++)
            {
                var b = Buffer(buffer, i);
                Check(LibC.IoctlRetry(fd, V4l2.QueryBuffer, buffer), "describe a capture buffer", device);
                var offset = BinaryPrimitives.ReadUInt32LittleEndian(b[64..]);
                var length = BinaryPrimitives.ReadUInt32LittleEndian(b[72..]);
                // The offset is the driver's key for this buffer, to be passed to mmap on the same
                // descriptor; it is not a memory address.
                var address = LibC.Mmap(0, length, LibC.PROT_READ | LibC.PROT_WRITE, LibC.MAP_SHARED, fd, (nint)offset);
                if (address == -1) throw new IOException($"Camera {device.Id}: a capture buffer cannot be mapped (errno {Marshal.GetLastPInvokeError()}).");
                // Recorded before queueing, so that the catch block also unmaps this buffer if
                // queueing fails.
                mapped.Add((address, length));
                // Buffers are queued before streaming starts so that the driver has memory to
                // fill.
                Check(LibC.IoctlRetry(fd, V4l2.QueueBuffer, buffer), "queue a capture buffer", device);
            }
            var type = V4l2.BufTypeVideoCapture;
            Check(LibC.IoctlRetry(fd, V4l2.StreamOn, &type), "start streaming", device);
            return new V4l2CameraStream(fd, device.Id, actual, [.. mapped]);
        }
        catch
        {
            foreach (var (address, length) in mapped) LibC.Munmap(address, length);
            LibC.Close(fd);
            throw;
        }
    }

    /// <summary>
    /// Resets the caller's memory and returns a view of it, so what an ioctl writes there can be
    /// read through the same span.
    /// </summary>
    private static Span<byte> Buffer(byte* buffer, uint index)
    {
        var b = new Span<byte>(buffer, V4l2.BufferSize);
        b.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(b, index);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], V4l2.BufTypeVideoCapture);
        BinaryPrimitives.WriteUInt32LittleEndian(b[60..], V4l2.MemoryMmap);
        return b;
    }

    /// <summary>
    /// Takes the error number, 0 for success, and turns a refusal into the access exception so that
    /// callers can tell it from a broken set-up.
    /// </summary>
    private static void Check(int errno, string what, CameraDeviceInfo device)
    {
        if (errno == 0) return;
        if (errno is LibC.EACCES or LibC.EPERM) throw new CameraAccessDeniedException($"Camera {device.Id} refused to {what} (errno {errno}).");
        throw new IOException($"Camera {device.Id} could not {what} (errno {errno}).");
    }

    /// <summary>
    /// Returns false and leaves the target untouched when no frame arrived since the last call.
    /// Frames in between are dropped: if three arrive, just the newest is copied. The target must
    /// hold Width * Height * 4 bytes, or CopyTo throws.
    /// </summary>
    public bool TryReadFrame(Span<byte> rgba)
    {
        lock (_gate)
        {
            if (_sequence == _taken) return false;
            _taken = _sequence;
            _back.CopyTo(rgba);
            return true;
        }
    }

    private void Run()
    {
        var buffer = stackalloc byte[V4l2.BufferSize];
        var poll = new LibC.PollFd { Fd = _fd, Events = LibC.POLLIN };
        while (!_stopping)
        {
            // The 100 ms timeout lets the loop notice _stopping even when the camera sends
            // nothing.
            if (LibC.Poll(&poll, 1, 100) <= 0) continue;
            var b = Buffer(buffer, 0);
            var errno = LibC.IoctlRetry(_fd, V4l2.DequeueBuffer, buffer);
            if (errno == LibC.EAGAIN) continue;
            // Any other error ends the thread. The last frame can still be read once, after which
            // TryReadFrame keeps returning false.
            if (errno != 0)
            {
                Log.Warning($"Camera {_name} stopped delivering frames (errno {errno}).");
                return;
            }
            var index = BinaryPrimitives.ReadUInt32LittleEndian(b);
            var used = BinaryPrimitives.ReadUInt32LittleEndian(b[8..]);
            if (index < _buffers.Length)
            {
                var (address, length) = _buffers[index];
                lock (_gate)
                {
                    // The length is capped at the mapping so that the read stays inside it.
                    // Converting under the lock keeps a reader from copying a half-written frame.
                    ConvertYuyv(new ReadOnlySpan<byte>((void*)address, (int)Math.Min(used, length)), _back, Mode.Width, Mode.Height);
                    _sequence++;
                }
            }
            // Given back after the conversion, because the driver may overwrite a queued buffer.
            // Without this step it would run out of buffers and frames would stop.
            LibC.IoctlRetry(_fd, V4l2.QueueBuffer, buffer);
        }
    }

    /// <summary>YUYV (two pixels in four bytes) to RGBA, BT.601 limited range.</summary>
    internal static void ConvertYuyv(ReadOnlySpan<byte> yuyv, Span<byte> rgba, int width, int height)
    {
        // Bounded by both input and frame size: 640x480 needs 153,600 groups of four bytes. A
        // short input leaves the remaining pixels as they were.
        var pairs = Math.Min(yuyv.Length / 4, width * height / 2);
        for (var i = 0; i < pairs; i++)
        {
            int y0 = yuyv[4 * i] - 16, u = yuyv[4 * i + 1] - 128, y1 = yuyv[4 * i + 2] - 16, v = yuyv[4 * i + 3] - 128;
            Pixel(rgba[(8 * i)..], y0, u, v);
            Pixel(rgba[(8 * i + 4)..], y1, u, v);
        }
    }

    private static void Pixel(Span<byte> rgba, int y, int u, int v)
    {
        // Fixed-point arithmetic scaled by 256: adding 128 rounds and the shift by 8 scales back.
        // With neutral chroma, luma 16 gives 0 and 235 gives 255; luma 255 would give 278, hence
        // the clamp.
        var c = 298 * y;
        rgba[0] = (byte)Math.Clamp((c + 409 * v + 128) >> 8, 0, 255);
        rgba[1] = (byte)Math.Clamp((c - 100 * u - 208 * v + 128) >> 8, 0, 255);
        rgba[2] = (byte)Math.Clamp((c + 516 * u + 128) >> 8, 0, 255);
        rgba[3] = 255;
    }

    public bool Supports(CameraControl control) => _original.ContainsKey(Id(control));

    public bool SetLocked(CameraControl control, bool locked)
    {
        var id = Id(control);
        if (!_original.TryGetValue(id, out var automatic)) return false;
        // Exposure is a menu, so locking picks its manual entry; focus and white balance are
        // switches, where 0 turns the automatic off. Unlocking one of those switches writes at
        // least 1, even if it was 0 at opening.
        var value = locked ? (id == V4l2.ControlExposureAuto ? V4l2.ExposureManual : 0) : (id == V4l2.ControlExposureAuto && automatic == V4l2.ExposureManual ? 3 : Math.Max(1, automatic));
        return TrySet(id, value);
    }

    /// <summary>
    /// Writes back the exact values found at opening, even a manual one, unlike unlocking through
    /// SetLocked. A failed control is logged and the rest are still tried.
    /// </summary>
    public void RestoreAutomatic()
    {
        foreach (var (id, value) in _original)
            if (!TrySet(id, value)) Log.Warning($"Camera {_name}: control 0x{id:X8} could not be set back to {value}.");
    }

    private static uint Id(CameraControl control) => control switch
    {
        CameraControl.Exposure => V4l2.ControlExposureAuto,
        CameraControl.Focus => V4l2.ControlFocusAuto,
        _ => V4l2.ControlAutoWhiteBalance,
    };

    private bool Exists(uint id)
    {
        var query = stackalloc byte[V4l2.QueryControlSize];
        var q = new Span<byte>(query, V4l2.QueryControlSize);
        q.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(q, id);
        // A driver may know a control but mark it disabled; that counts as absent.
        return LibC.IoctlRetry(_fd, V4l2.QueryControl, query) == 0 && (BinaryPrimitives.ReadUInt32LittleEndian(q[56..]) & V4l2.ControlFlagDisabled) == 0;
    }

    private bool TryGet(uint id, out int value)
    {
        var control = stackalloc int[2];
        control[0] = (int)id;
        control[1] = 0;
        var ok = LibC.IoctlRetry(_fd, V4l2.GetControl, control) == 0;
        value = control[1];
        return ok;
    }

    private bool TrySet(uint id, int value)
    {
        var control = stackalloc int[2];
        control[0] = (int)id;
        control[1] = value;
        return LibC.IoctlRetry(_fd, V4l2.SetControl, control) == 0;
    }

    public void Dispose()
    {
        // A second close could hit an unrelated file that has since been given the same descriptor
        // number.
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        // The thread must end before the buffers are unmapped and the descriptor closed, since it
        // reads both; touching unmapped memory would crash the process.
        _thread.Join();
        var type = V4l2.BufTypeVideoCapture;
        LibC.IoctlRetry(_fd, V4l2.StreamOff, &type);
        foreach (var (address, length) in _buffers) LibC.Munmap(address, length);
        LibC.Close(_fd);
    }
}
