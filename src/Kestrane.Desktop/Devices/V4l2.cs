/*
 * Supplies the ioctl numbers, structure sizes and field values with which the camera listing and
 * the capture stream fill and read raw byte buffers for the Linux video driver. No C structures
 * are declared, so the sizes here must agree with the byte offsets used at the call sites.
 */
namespace Kestrane.Desktop;

/// <summary>Request numbers, structure offsets and constants of the Linux video capture interface (64-bit layouts).</summary>
internal static class V4l2
{
    /// <summary>
    /// A request number carries the size of its argument above the low 16 bits, so it is tied to
    /// one structure size: 0x80685600 holds 0x68, the 104 bytes of CapabilitySize. Change the two
    /// together, or the driver will not recognise the call.
    /// </summary>
    public const nuint QueryCap = 0x80685600;
    public const nuint GetFormat = 0xC0D05604;
    public const nuint SetFormat = 0xC0D05605;
    public const nuint RequestBuffers = 0xC0145608;
    public const nuint QueryBuffer = 0xC0585609;
    public const nuint QueueBuffer = 0xC058560F;
    public const nuint DequeueBuffer = 0xC0585611;
    public const nuint StreamOn = 0x40045612;
    public const nuint StreamOff = 0x40045613;
    public const nuint SetParameters = 0xC0CC5616;
    public const nuint GetControl = 0xC008561B;
    public const nuint SetControl = 0xC008561C;
    public const nuint QueryControl = 0xC0445624;
    public const nuint EnumFrameSizes = 0xC02C564A;
    public const nuint EnumFrameIntervals = 0xC034564B;

    public const int CapabilitySize = 104;
    public const int FormatSize = 208;
    public const int RequestBuffersSize = 20;
    public const int BufferSize = 88;
    public const int StreamParametersSize = 204;
    public const int ControlSize = 8;
    public const int QueryControlSize = 68;
    public const int FrameSizeSize = 44;
    public const int FrameIntervalSize = 52;

    public const uint CapVideoCapture = 0x1;
    public const uint CapStreaming = 0x04000000;
    /// <summary>
    /// When set, the node's own capability field is filled in, and Describe reads that instead of
    /// the field for the whole device.
    /// </summary>
    public const uint CapDeviceCaps = 0x80000000;
    public const uint BufTypeVideoCapture = 1;
    public const uint MemoryMmap = 1;
    public const uint FieldNone = 1;
    public const uint FrameSizeDiscrete = 1;
    public const uint FrameIntervalDiscrete = 1;
    public const uint ControlFlagDisabled = 0x1;

    /// <summary>Packed 4:2:2 luma and chroma, the format every UVC webcam offers.</summary>
    public const uint PixelFormatYuyv = 'Y' | ('U' << 8) | ('Y' << 16) | ((uint)'V' << 24);

    public const uint ControlAutoWhiteBalance = 0x0098090C;
    public const uint ControlExposureAuto = 0x009A0901;
    public const uint ControlFocusAuto = 0x009A090C;

    /// <summary>The manual value of the exposure menu (the other values are automatic modes).</summary>
    public const int ExposureManual = 1;
}
