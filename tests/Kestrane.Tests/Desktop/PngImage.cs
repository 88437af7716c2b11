/*
 * Decodes a PNG held in memory into plain rows of samples, so that tests can look at its pixels or
 * count its colours. Decode walks the chunks, takes the format from IHDR, joins the IDAT data,
 * inflates it and hands the rows to Unfilter, which undoes the per-row prediction with the help of
 * Paeth. A bad signature, an overrunning chunk, an unsupported format or an unknown filter throws
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrane.Tests.Desktop;

/// <summary>Just enough of a PNG reader to check a screenshot: 8-bit grey, RGB, grey+alpha or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }

    /// <summary>Rows of unfiltered samples, <see cref="Channels"/> bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file: bad signature.");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so their data is joined here
        // before it is inflated.
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // The 12 bytes around the data are the length, the type and the CRC, four each; the
            // CRC is stepped over unread.
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end of the file.");
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var depth = data[8];
                var colourType = data[9];
                var interlace = data[12];
                // Samples per pixel by colour type; 0 marks a type that is refused below, palette
                // images among them.
                channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}.");
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG has no IHDR chunk.");

        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGBA image 10 pixels wide has a stride of 40
        // and takes 41 bytes a row here.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, so without this rewind there would be nothing to
        // inflate.
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
            inflate.ReadExactly(raw);
        return new PngImage(width, height, channels, Unfilter(raw, stride, height, channels));
    }

    /// <summary>Number of distinct pixel values.</summary>
    public int CountColours()
    {
        var seen = new HashSet<uint>();
        for (var i = 0; i < Pixels.Length; i += Channels)
        {
            uint v = 0;
            // Up to four samples pack into one uint without loss, so pixels that differ only in
            // alpha count as two colours.
            for (var c = 0; c < Channels; c++) v = (v << 8) | Pixels[i + c];
            seen.Add(v);
        }
        return seen.Count;
    }

    /// <summary>
    /// Rows go top to bottom and bytes left to right, because each prediction reads bytes already
    /// restored in the output, not the filtered input.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c); those outside the image count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[row - stride + x - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter} on row {y}."),
                };
                // The cast keeps the low eight bits, as PNG filters work modulo 256: 200 + 100 =
                // 300 becomes 44.
                pixels[row + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
