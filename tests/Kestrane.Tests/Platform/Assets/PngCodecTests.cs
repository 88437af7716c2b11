/*
 * Checks the PNG encoder and decoder against each other, then the decoder alone on a palette file
 * assembled by hand and on data it must refuse with the file name and a reason.
 */
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Platform.Assets;

public sealed class PngCodecTests
{
    [Fact]
    public void EncodeThenDecode_GivesThePixelsBack()
    {
        // 60 bytes for 3x5 RGBA pixels. The values wrap past 255 from i = 20 (260 becomes 4), so
        // colour and alpha bytes both vary.
        var pixels = Enumerable.Range(0, 3 * 5 * 4).Select(i => (byte)(i * 13)).ToArray();
        var image = PngDecoder.Decode(PngEncoder.Encode(3, 5, pixels));
        Assert.Equal((3, 5), (image.Width, image.Height));
        Assert.Equal(pixels, image.Rgba);
    }

    [Fact]
    public void PaletteImage_WithTransparency_Decodes()
    {
        // A 2x1 image with a 1-bit palette: red (opaque), then blue (alpha 0x80); built chunk by chunk.
        var png = HandMadePng(
            ihdr: [0, 0, 0, 2, 0, 0, 0, 1, 1, 3, 0, 0, 0],
            plte: [255, 0, 0, 0, 0, 255],
            trns: [255, 128],
            rows: [0, 0b0100_0000]);
        var image = PngDecoder.Decode(png);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, image.Rgba);
    }

    /// <summary>
    /// The second row is a full signature and an IHDR chunk that announces 13 bytes, of which one
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG")]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82, 0 }, "truncated")]
    public void BadData_IsRefusedWithAReason(byte[] data, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(data, "x.png"));
        Assert.Contains("x.png", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Palette and transparency have to stand before the image data. The rows begin with a filter
    /// byte, so 0, 0b0100_0000 is an unfiltered row with palette indexes 0 and 1, then padding.
    /// </summary>
    private static byte[] HandMadePng(byte[] ihdr, byte[] plte, byte[] trns, byte[] rows)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "PLTE", plte);
        Chunk(ms, "tRNS", trns);
        using (var raw = new MemoryStream())
        {
            // The compressor must be closed before raw is read, or the end of its data would be
            // missing; the last argument keeps raw open.
            using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(rows);
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// PNG lengths are big-endian, hence the reversal: 13 becomes 00 00 00 0D. The checksum is
    /// written as zeros, so the palette test relies on a decoder that accepts this.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = BitConverter.GetBytes(data.Length);
        Array.Reverse(len);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write([0, 0, 0, 0]);
    }
}
