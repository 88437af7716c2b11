/*
 * Writes the signature and then three chunks: the header, a single IDAT with the whole compressed
 * image, and an empty end marker. Rows are compressed in memory first, because a chunk's length
 * precedes its data. Each chunk ends with a checksum computed through a lookup table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrane.Platform.Imaging;

/// <summary>Encodes RGBA pixels (top row first) as an 8-bit RGBA PNG.</summary>
public static class PngEncoder
{
    /// <summary>The PNG file's bytes.</summary>
    /// <exception cref="ArgumentException">When the pixel count does not match the size.</exception>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Eight bits per channel, then colour type 6, which is RGBA.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);
        using (var raw = new MemoryStream())
        {
            // Disposing this stream writes the end of the compressed data, so it must close before
            // raw is read; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Each row begins with its filter byte; 0 stores the row unfiltered.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            WriteChunk(output, "IDAT"u8, raw.ToArray());
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        output.Write(type);
        output.Write(data);
        // The checksum runs over type and then data, not the length, and is inverted at the start
        // and the end.
        var crc = Crc(Crc(0xffffffffu, type), data) ^ 0xffffffffu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        output.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight single-bit steps per entry let Crc take a whole byte with one lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }
}
