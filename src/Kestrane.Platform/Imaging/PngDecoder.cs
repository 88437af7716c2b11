/*
 * Walks the file's chunks once, gathering the header, palette, transparency and compressed data,
 * then checks the header values and decodes the pixels. Each row is inflated, unfiltered against
 * the row above and expanded to four bytes per pixel, with two row buffers swapping roles. Failed
 * checks throw an InvalidDataException that carries the source name.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrane.Platform.Imaging;

/// <summary>
/// Decodes non-interlaced PNG images of 8 bits per channel (grey, grey with alpha, RGB, RGBA, and palettes of
/// 1 to 8 bits with transparency) into RGBA bytes, top row first. Other forms are refused with a clear error.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG file's bytes.</summary>
    /// <exception cref="InvalidDataException">When the data is not a PNG this decoder handles.</exception>
    public static DecodedImage Decode(ReadOnlySpan<byte> png, string sourceName = "image")
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw Bad(sourceName, "not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // The compressed stream may be split over several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12 + length > png.Length) throw Bad(sourceName, "truncated chunk");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            // Twelve bytes surround the data: four of length, four of type and a trailing
            // four-byte CRC, which is stepped over.
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                if (data[12] != 0) throw Bad(sourceName, "interlaced PNG files are not supported; save it without interlacing");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (width <= 0 || height <= 0) throw Bad(sourceName, "missing or empty header");
        // With both sides at most 16384, width * height * 4 is at most 1,073,741,824, which fits
        // an int.
        if (width > 16384 || height > 16384) throw Bad(sourceName, $"{width}x{height} is larger than 16384 pixels a side");
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw Bad(sourceName, $"colour type {colorType} is not supported") };
        if (colorType == 3 ? bitDepth is not (1 or 2 or 4 or 8) : bitDepth != 8)
            throw Bad(sourceName, $"bit depth {bitDepth} is not supported for colour type {colorType}; use 8 bits per channel");
        if (colorType == 3 && palette is null) throw Bad(sourceName, "palette image without a palette");

        // Bytes per row, rounded up for packed palette indexes: 10 pixels of 1 bit give (10 + 7) /
        // 8 = 2.
        var stride = (width * channels * bitDepth + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, at least 1 because
        // 4-bit indexes would give 4 / 8 = 0.
        var bpp = Math.Max(1, channels * bitDepth / 8);
        // Rows are inflated one at a time straight into the line they are unfiltered in: no copy of the whole image's
        // filtered bytes is held beside its pixels.
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var filter = new byte[1];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            for (var y = 0; y < height; y++)
            {
                ReadExactly(z, filter, sourceName);
                ReadExactly(z, line, sourceName);
                // Unfiltering must come before expanding, and the swap below keeps this row's
                // restored bytes as the next row's reference.
                Unfilter(filter[0], line, prev, bpp, sourceName);
                Expand(line, rgba.AsSpan(y * width * 4, width * 4), width, colorType, bitDepth, palette, paletteAlpha);
                (prev, line) = (line, prev);
            }
        }
        return new DecodedImage(width, height, rgba);
    }

    private static void ReadExactly(Stream z, byte[] into, string sourceName)
    {
        var read = 0;
        while (read < into.Length)
        {
            // A stream may return fewer bytes than asked for, so reading repeats until the buffer
            // is full; zero means the data has run out.
            var n = z.Read(into, read, into.Length - read);
            if (n == 0) throw Bad(sourceName, "image data ends early");
            read += n;
        }
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp, string sourceName)
    {
        // Works left to right in place, so line[i - bpp] is already restored when a later byte
        // needs it.
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            // Sums wrap to a byte: 200 + 100 is stored as 44.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw Bad(sourceName, $"unknown row filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20
        // and c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Expand(byte[] line, Span<byte> dst, int width, int colorType, int bitDepth, byte[]? palette, byte[]? alpha)
    {
        for (var x = 0; x < width; x++)
        {
            var o = x * 4;
            switch (colorType)
            {
                case 0:
                    dst[o] = dst[o + 1] = dst[o + 2] = line[x]; dst[o + 3] = 255;
                    break;
                case 2:
                    dst[o] = line[x * 3]; dst[o + 1] = line[x * 3 + 1]; dst[o + 2] = line[x * 3 + 2]; dst[o + 3] = 255;
                    break;
                case 3:
                    var perByte = 8 / bitDepth;
                    // Leftmost pixels sit in the highest bits. At 2 bits, x = 5 is in byte 1 with
                    // shift 8 - 2 * (1 + 1) = 4, masked by 3.
                    var shift = 8 - bitDepth * (x % perByte + 1);
                    var index = (line[x / perByte] >> shift) & ((1 << bitDepth) - 1);
                    if (index * 3 + 2 < palette!.Length)
                    {
                        dst[o] = palette[index * 3]; dst[o + 1] = palette[index * 3 + 1]; dst[o + 2] = palette[index * 3 + 2];
                    }
                    // The transparency table may be shorter than the palette; the remaining
                    // entries are opaque.
                    dst[o + 3] = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
                    break;
                case 4:
                    dst[o] = dst[o + 1] = dst[o + 2] = line[x * 2]; dst[o + 3] = line[x * 2 + 1];
                    break;
                default:
                    dst[o] = line[x * 4]; dst[o + 1] = line[x * 4 + 1]; dst[o + 2] = line[x * 4 + 2]; dst[o + 3] = line[x * 4 + 3];
                    break;
            }
        }
    }

    private static InvalidDataException Bad(string source, string why) => new($"{source}: {why}.");
}
