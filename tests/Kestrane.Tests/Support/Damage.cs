using System.Buffers.Binary;

namespace Kestrane.Tests.Support;

/// <summary>Ways to damage a content file's bytes.</summary>
public static class Damage
{
    public static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Truncated(byte[] bytes) => bytes[..(bytes.Length / 2)];

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> pixels, with a valid checksum.</summary>
    public static byte[] PngClaiming(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // Signature (8), IHDR length (4), "IHDR" (4), then width and height.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        var crc = Crc32(copy.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    /// <summary>A PNG whose first chunk after the header claims more bytes than the file holds.</summary>
    public static byte[] PngBadChunkLength(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // The chunk after IHDR starts at 8 + 25.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(33), 0x7fff_0000);
        return copy;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xffffffffu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xffffffffu;
    }
}
