/*
 * Lists the codepoints a font can draw by walking its raw bytes. ReadCore finds the 'cmap' table
 * in the table directory, picks one Unicode encoding and passes that encoding's absolute position
 * to Format12 or Format4. U16 and U32 make the big-endian reads, and their Slice throws when a
 * position falls outside the font. Read turns that exception into null, so callers get a whole set
 * or none.
 */
using System.Buffers.Binary;

namespace Kestrane.Desktop;

/// <summary>
/// The characters a TrueType or OpenType font has a glyph for, read from its 'cmap' table: the full Unicode map
/// (format 12) when the font has one, else the Basic Multilingual Plane map (format 4).
/// </summary>
internal static class FontCharacterMap
{
    /// <summary>The codepoints that map to a glyph other than the missing-glyph box, or null when the file has no
    /// Unicode map that can be read.</summary>
    public static HashSet<int>? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadCore(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static HashSet<int>? ReadCore(ReadOnlySpan<byte> font)
    {
        var start = 0;
        if (U32(font, 0) == 0x74746366) start = (int)U32(font, 12); // "ttcf": the first font of a collection
        int count = U16(font, start + 4);
        var cmap = -1;
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + 16 * i;
            if (U32(font, record) != 0x636D6170) continue; // "cmap"
            // Table offsets count from the start of the file, even for a font inside a collection,
            // so start is not added.
            cmap = (int)U32(font, record + 8);
            break;
        }
        if (cmap < 0) return null;

        int encodings = U16(font, cmap + 2);
        int full = -1, basic = -1;
        for (var i = 0; i < encodings; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Encoding offsets count from the start of 'cmap', unlike table offsets.
            var at = cmap + (int)U32(font, record + 4);
            int format = U16(font, at);
            // Platform 0 is Unicode; platform 3 is Windows, where 1 is the basic plane and 10 the
            // full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && full < 0) full = at;
            else if (format == 4 && basic < 0) basic = at;
        }
        if (full >= 0) return Format12(font, full);
        return basic >= 0 ? Format4(font, basic) : null;
    }

    private static HashSet<int> Format12(ReadOnlySpan<byte> font, int at)
    {
        var set = new HashSet<int>();
        var groups = U32(font, at + 12);
        for (var g = 0L; g < groups; g++)
        {
            var group = at + 16 + (int)(12 * g);
            var first = U32(font, group);
            // The cap also keeps c from wrapping round to 0 when a group ends at 0xFFFFFFFF, which
            // would loop forever.
            var last = Math.Min(U32(font, group + 4), 0x10FFFFu);
            var glyph = U32(font, group + 8);
            for (var c = first; c <= last; c++, glyph++)
                if (glyph != 0) set.Add((int)c);
        }
        return set;
    }

    private static HashSet<int> Format4(ReadOnlySpan<byte> font, int at)
    {
        var set = new HashSet<int>();
        // The field holds twice the segment count.
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        // The extra 2 skips a padding word: with 3 segments, starts lie at 22, deltas at 28 and
        // offsets at 34.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), first = U16(font, starts + 2 * s);
            var delta = (short)U16(font, deltas + 2 * s);
            int offset = U16(font, offsets + 2 * s);
            // 0xFFFF belongs to the closing segment and is no character.
            for (var c = first; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 16 bits: c 65 with delta -29 gives glyph 36.
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts in bytes from its own entry: offset 4 and the third
                    // character read 8 bytes past it.
                    glyph = U16(font, offsets + 2 * s + offset + 2 * (c - first));
                    // A stored 0 means no glyph, so delta must not turn it into one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static ushort U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.Slice(at, 4));
}
