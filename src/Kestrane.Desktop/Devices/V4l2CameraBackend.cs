/*
 * Finds usable cameras by opening each numbered video node and asking the driver for its
 * capabilities, frame sizes and rates. ListDevices passes each opened node to Describe, which
 * calls ListModes and, for each size, ListRates. Descriptors opened for probing are closed before
 * the call returns, so no device is held between calls. Streaming itself is left to
 * V4l2CameraStream, which opens the node again.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrane.Platform.Capture;

namespace Kestrane.Desktop;

/// <summary>
/// The Linux cameras (V4L2 capture nodes /dev/video*) that deliver YUYV frames. The first capture node is taken as the
/// front camera, the others as back cameras (V4L2 says nothing of facing). A node the system refuses (EACCES) is still
/// listed, with no mode, so the refusal shows as a denied permission.
/// </summary>
internal sealed unsafe class V4l2CameraBackend : ICameraBackend
{
    private readonly string _devRoot;

    public V4l2CameraBackend(string devRoot = "/dev") => _devRoot = devRoot;

    public string Name => "V4L2";

    public IReadOnlyList<CameraDeviceInfo> ListDevices()
    {
        // Sorting by the parsed number puts video2 before video10, which a text sort would not;
        // the order matters because the first listed device becomes the front camera. Names with
        // no number after "video" are dropped, so int.Parse cannot fail on them.
        var nodes = Directory.Exists(_devRoot)
            ? Directory.GetFiles(_devRoot, "video*").Where(p => int.TryParse(Path.GetFileName(p)[5..], out _)).OrderBy(p => int.Parse(Path.GetFileName(p)[5..])).ToList()
            : [];
        var devices = new List<CameraDeviceInfo>();
        foreach (var node in nodes)
        {
            var fd = LibC.Open(node, LibC.O_RDWR | LibC.O_NONBLOCK);
            if (fd < 0)
            {
                // Read the error at once, before another native call can replace it.
                var errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                // A refused node counts as a device for Facing: if video0 is refused and video1
                // works, video1 is listed as a back camera. Nodes failing with other errors are
                // skipped.
                if (errno is LibC.EACCES or LibC.EPERM) devices.Add(new CameraDeviceInfo(node, node, Facing(devices), []));
                continue;
            }
            try
            {
                // Null means the node cannot capture, cannot stream or has no usable mode. Such a
                // node is not added, so the next one can still be the front camera.
                if (Describe(fd, node, Facing(devices)) is { } device) devices.Add(device);
            }
            finally
            {
                LibC.Close(fd);
            }
        }
        return devices;
    }

    private static CameraFacing Facing(List<CameraDeviceInfo> before) => before.Count == 0 ? CameraFacing.Front : CameraFacing.Back;

    /// <summary>
    /// Opens with the same flags as the stream does, so the answer reflects what Open would meet. A
    /// missing node, like any error other than a refusal, gives Unavailable.
    /// </summary>
    public CameraAccess CheckAccess(CameraDeviceInfo device)
    {
        var fd = LibC.Open(device.Id, LibC.O_RDWR | LibC.O_NONBLOCK);
        if (fd >= 0)
        {
            LibC.Close(fd);
            return CameraAccess.Granted;
        }
        var errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        return errno is LibC.EACCES or LibC.EPERM ? CameraAccess.Denied : CameraAccess.Unavailable;
    }

    public ICameraStream Open(CameraDeviceInfo device, CameraMode mode) => V4l2CameraStream.Open(device, mode);

    private static CameraDeviceInfo? Describe(int fd, string node, CameraFacing facing)
    {
        var cap = stackalloc byte[V4l2.CapabilitySize];
        new Span<byte>(cap, V4l2.CapabilitySize).Clear();
        if (LibC.IoctlRetry(fd, V4l2.QueryCap, cap) != 0) return null;
        var span = new ReadOnlySpan<byte>(cap, V4l2.CapabilitySize);
        var caps = BinaryPrimitives.ReadUInt32LittleEndian(span[84..]);
        // The first field describes the whole device, the second just this node. A webcam's
        // metadata node can share a device that captures video, and must not pass for a camera
        // itself.
        if ((caps & V4l2.CapDeviceCaps) != 0) caps = BinaryPrimitives.ReadUInt32LittleEndian(span[88..]);
        if ((caps & V4l2.CapVideoCapture) == 0 || (caps & V4l2.CapStreaming) == 0) return null;
        var card = Encoding.UTF8.GetString(span.Slice(16, 32)).TrimEnd('\0');
        var modes = ListModes(fd);
        return modes.Count == 0 ? null : new CameraDeviceInfo(node, card.Length > 0 ? card : node, facing, modes);
    }

    /// <summary>
    /// Makes one mode per pair of size and rate, so two sizes with two rates each give four modes.
    /// </summary>
    private static List<CameraMode> ListModes(int fd)
    {
        var modes = new List<CameraMode>();
        var size = stackalloc byte[V4l2.FrameSizeSize];
        // The driver ends the list by failing the call for an index past the last entry; the limit
        // of 64 bounds the loop if it never does.
        for (uint i = 0; i < 64; i++)
        {
            var s = new Span<byte>(size, V4l2.FrameSizeSize);
            s.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(s, i);
            BinaryPrimitives.WriteUInt32LittleEndian(s[4..], V4l2.PixelFormatYuyv);
            if (LibC.IoctlRetry(fd, V4l2.EnumFrameSizes, size) != 0) break;
            // Sizes given as a range have no single width and height to list, so enumeration stops
            // there.
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[8..]) != V4l2.FrameSizeDiscrete) break;
            var width = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
            var height = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[16..]);
            foreach (var fps in ListRates(fd, width, height)) modes.Add(new CameraMode(width, height, fps));
        }
        return modes;
    }

    private static List<int> ListRates(int fd, int width, int height)
    {
        var rates = new List<int>();
        var interval = stackalloc byte[V4l2.FrameIntervalSize];
        for (uint i = 0; i < 32; i++)
        {
            var s = new Span<byte>(interval, V4l2.FrameIntervalSize);
            s.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(s, i);
            BinaryPrimitives.WriteUInt32LittleEndian(s[4..], V4l2.PixelFormatYuyv);
            BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)width);
            BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)height);
            if (LibC.IoctlRetry(fd, V4l2.EnumFrameIntervals, interval) != 0) break;
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[16..]) != V4l2.FrameIntervalDiscrete) break;
            var numerator = BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
            var denominator = BinaryPrimitives.ReadUInt32LittleEndian(s[24..]);
            // The driver gives the time per frame as a fraction of a second, so the rate is its
            // inverse: 1/30 gives 30, and 1001/30000 gives 29.97, rounded to 30. A zero numerator
            // would divide by zero and is skipped.
            if (numerator > 0) rates.Add((int)Math.Round(denominator / (double)numerator));
        }
        // A driver that lists no rates still streams at some rate.
        if (rates.Count == 0) rates.Add(30);
        return rates;
    }
}
