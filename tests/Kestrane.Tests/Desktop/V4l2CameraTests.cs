/*
 * Checks the conversion of raw camera pixels to RGBA, and that listing devices passes over
 * ordinary files and a missing folder without failing.
 */
using Kestrane.Desktop;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class V4l2CameraTests
{
    [Theory]
    [InlineData(new byte[] { 16, 128, 235, 128 }, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 })]
    [InlineData(new byte[] { 81, 90, 81, 240 }, new byte[] { 255, 0, 0, 255, 255, 0, 0, 255 })]
    public void Yuyv_ConvertsToRgba(byte[] yuyv, byte[] rgba)
    {
        var output = new byte[8];
        // Four bytes, Y U Y V, hold two pixels that share their colour: luma 16 and 235 with
        // neutral 128s give black and white.
        V4l2CameraStream.ConvertYuyv(yuyv, output, 2, 1);
        for (var i = 0; i < 8; i++) Assert.InRange(output[i], Math.Max(0, rgba[i] - 2), Math.Min(255, rgba[i] + 2));
    }

    [Fact]
    public void ListDevices_SkipsNodesThatAreNotCaptureDevices()
    {
        using var dev = new TempFolder();
        File.WriteAllText(dev.Combine("video0"), "not a device");
        File.WriteAllText(dev.Combine("videoX"), "");
        Assert.Empty(new V4l2CameraBackend(dev.Path).ListDevices());
        Assert.Empty(new V4l2CameraBackend(dev.Combine("missing")).ListDevices());
    }
}
