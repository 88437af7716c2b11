/*
 * Checks PixelAlpha.AllOpaque on four-byte pixels with alpha last: a single alpha of 254 must turn
 * the answer to false, and the colour bytes must not matter.
 */
using Kestrane.Desktop;

namespace Kestrane.Tests.Desktop;

public sealed class PixelAlphaTests
{
    // Sizes below, at and past a vector's width, and one transparent pixel anywhere, including in the unvectorised tail.
    [Theory]
    [InlineData(1, -1, true)]
    [InlineData(37, -1, true)]
    [InlineData(1024, -1, true)]
    [InlineData(1, 0, false)]
    [InlineData(37, 0, false)]
    [InlineData(37, 18, false)]
    [InlineData(37, 36, false)]
    [InlineData(1024, 1023, false)]
    public void AllOpaque_IsFalseForAnyPixelBelowFullAlpha(int pixels, int translucentAt, bool expected)
    {
        var rgba = new byte[pixels * 4];
        Array.Fill(rgba, (byte)255);
        // Pixel 18 keeps its alpha at byte 18 * 4 + 3 = 75; a translucentAt of -1 leaves the
        // buffer opaque.
        if (translucentAt >= 0) rgba[translucentAt * 4 + 3] = 254;
        Assert.Equal(expected, PixelAlpha.AllOpaque(rgba));
    }

    [Fact]
    public void AllOpaque_ReadsOnlyTheAlphaBytes()
    {
        var rgba = new byte[64 * 4];
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        Assert.True(PixelAlpha.AllOpaque(rgba));
    }
}
