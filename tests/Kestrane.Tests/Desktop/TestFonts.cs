/*
 * Assembles a TrueType font in memory, one big-endian table at a time, with unset bytes left at
 * zero. Minimal lays the tables out behind a header and a directory of 16-byte records. The tables
 * must agree with each other: one glyph in maxp, one metric in hhea and hmtx, and two equal loca
 * offsets for the empty glyf.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrane.Tests.Desktop;

/// <summary>Builds the smallest TrueType file the font check accepts: one empty glyph and one character map.</summary>
public static class TestFonts
{
    public static byte[] Minimal()
    {
        // Ordinal sorting gives the ascending tag order that a TrueType directory requires.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = [],
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = new byte[4],
            ["loca"] = new byte[4],
            ["maxp"] = Maxp(),
        };
        var directory = 12 + 16 * tables.Count;
        // Tables are padded to four bytes: head's 54 take 56 and maxp's 6 take 8. Seven tables put
        // the end of the directory at 124 and add 144, so the font has 268 bytes.
        var size = directory + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var font = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables.Count);
        var offset = directory;
        var i = 0;
        foreach (var (tag, data) in tables)
        {
            var record = font.AsSpan(12 + 16 * i++);
            Encoding.ASCII.GetBytes(tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            // The record keeps the unpadded length; only the next offset counts the padding.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)data.Length);
            data.CopyTo(font, offset);
            offset += (data.Length + 3) & ~3;
        }
        return font;
    }

    private static byte[] Head()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        return head;
    }

    private static byte[] Hhea()
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 1);
        return hhea;
    }

    private static byte[] Maxp()
    {
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 1);
        return maxp;
    }

    // One Windows Unicode encoding, format 4 with the closing segment only.
    private static byte[] Cmap()
    {
        var cmap = new byte[12 + 24];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub[2..], 24);
        BinaryPrimitives.WriteUInt16BigEndian(sub[6..], 2);
        BinaryPrimitives.WriteUInt16BigEndian(sub[14..], 0xFFFF);
        BinaryPrimitives.WriteUInt16BigEndian(sub[18..], 0xFFFF);
        // The segment covers 0xFFFF alone, and a delta of 1 wraps it, modulo 65536, to glyph 0.
        BinaryPrimitives.WriteUInt16BigEndian(sub[20..], 1);
        return cmap;
    }
}
