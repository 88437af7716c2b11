/*
 * Decides whether a font file's structure holds together, and answers with a phrase that completes
 * a sentence about the file, or null when every check passes. The path overload loads the bytes
 * and hands them to the span overload, which checks the header, the table directory, the required
 * tables, then the outlines and the character map. The order matters: each step reads at positions
 * that earlier steps have bounded. FontLocator logs the phrase and tries its next source.
 */
using System.Buffers.Binary;

namespace Kestrane.Desktop;

/// <summary>
/// Checks that a file is a TrueType or OpenType font whose tables the native font reader can walk safely: the table
/// directory, the tables it needs and every offset and length they hold lie within the file. The native reader trusts
/// these numbers and crashes the process on a truncated or random file.
/// </summary>
internal static class FontFileCheck
{
    private const int MaxTables = 512;

    /// <summary>What makes the file unusable as a font, or null when it can be handed to the native reader.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({ex.Message})";
        }
        try
        {
            // The byte array converts to a span, so this calls the other overload.
            return Problem(bytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "a table points past the end of the file";
        }
    }

    /// <summary>What makes <paramref name="font"/> unusable as a font, or null when it is sound.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        // 12 bytes is the size of the header, so the reads up to the table count fit.
        if (font.Length < 12) return $"it is {font.Length} bytes long, too short for a font";
        var start = 0;
        // A collection: the first font is the one used.
        if (Tag(font, 0) == "ttcf")
        {
            if (font.Length < 16 || U32(font, 8) == 0) return "the font collection lists no font";
            var first = U32(font, 12);
            // Leaves room for a 12-byte header at the first font, and keeps the cast to int below
            // from overflowing.
            if (first > font.Length - 12) return "the font collection's first font lies past the end of the file";
            start = (int)first;
        }
        var version = U32(font, start);
        if (version != 0x00010000 && Tag(font, start) is not ("true" or "OTTO"))
            return "it does not start like a TrueType or OpenType font";
        int count = U16(font, start + 4);
        if (count == 0 || count > MaxTables) return $"its table directory lists {count} tables";
        // Once this passes, each record read in the loop lies within the file: 10 tables at start
        // 0 need 172 bytes.
        if (start + 12L + 16L * count > font.Length) return "its table directory runs past the end of the file";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = start + 12 + 16 * i;
            var tag = Tag(font, record);
            // Held as long so that the sum cannot wrap: 0xFFFFFFF0 plus 0x20 would be 16 in 32
            // bits and pass the check.
            long offset = U32(font, record + 8);
            long length = U32(font, record + 12);
            if (offset + length > font.Length) return $"its table '{tag}' lies past the end of the file";
            // The first of two records with the same tag wins, as in FontCharacterMap.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var needed in (string[])["cmap", "head", "hhea", "hmtx", "maxp"])
            if (!tables.ContainsKey(needed)) return $"it has no '{needed}' table";
        var outlines = tables.ContainsKey("glyf") && tables.ContainsKey("loca");
        if (!outlines && !tables.ContainsKey("CFF ")) return "it has no glyph outlines ('glyf' and 'loca', or 'CFF ')";

        var head = tables["head"];
        // 54 bytes cover the fields read at 18 and 50.
        if (head.Length < 54) return "its 'head' table is too short";
        if (U16(font, head.Offset + 18) == 0) return "its 'head' table gives 0 units per em";
        int locFormat = U16(font, head.Offset + 50);
        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "its 'maxp' table is too short";
        int glyphs = U16(font, maxp.Offset + 4);
        if (glyphs == 0) return "it holds no glyphs";
        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its 'hhea' table is too short";
        int metrics = U16(font, hhea.Offset + 34);
        // There may be fewer metrics than glyphs, but not more.
        if (metrics == 0 || metrics > glyphs) return $"its 'hhea' table gives {metrics} metrics for {glyphs} glyphs";
        // Each metric takes 4 bytes, so 3 metrics need at least 12.
        if (tables["hmtx"].Length < 4L * metrics) return "its 'hmtx' table is shorter than its metrics";
        // The glyph index format is judged only here, so a font with just 'CFF ' outlines skips
        // that check.
        if (outlines && CheckOutlines(font, tables["loca"], tables["glyf"], locFormat, glyphs) is { } outlineProblem) return outlineProblem;
        return CheckCharacterMap(font, tables["cmap"]);
    }

    private static string? CheckOutlines(ReadOnlySpan<byte> font, (int Offset, int Length) loca, (int Offset, int Length) glyf, int format, int glyphs)
    {
        if (format is not (0 or 1)) return $"its 'head' table gives the unknown glyph index format {format}";
        var entry = format == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, since glyph i runs from entry i to entry
        // i + 1: 100 glyphs in format 0 need 202 bytes.
        if (loca.Length < (long)entry * (glyphs + 1)) return "its 'loca' table is shorter than its glyph count";
        long previous = 0;
        for (var i = 0; i <= glyphs; i++)
        {
            var at = loca.Offset + i * entry;
            // Format 0 stores half the offset, so a stored 150 means byte 300.
            long offset = format == 0 ? U16(font, at) * 2L : U32(font, at);
            // Equal neighbours are allowed and mean an empty glyph; an offset equal to the table's
            // length is allowed too, as the last entry marks the end.
            if (offset < previous || offset > glyf.Length) return $"its glyph {i} lies outside the 'glyf' table";
            previous = offset;
        }
        return null;
    }

    private static string? CheckCharacterMap(ReadOnlySpan<byte> font, (int Offset, int Length) cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is too short";
        int count = U16(font, cmap.Offset + 2);
        if (4L + 8L * count > cmap.Length) return "its 'cmap' table lists more encodings than it holds";
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Offset + 4 + 8 * i;
            long offset = U32(font, record + 4);
            // The 4 bytes are the format and the 16-bit field after it, both read below.
            if (offset + 4 > cmap.Length) return "a 'cmap' encoding lies past the end of the table";
            var at = cmap.Offset + (int)offset;
            int format = U16(font, at);
            // The older formats hold a 16-bit length at 2, the others a 32-bit one at 4, read only
            // when it lies within the table. A format not listed counts as length 0, so only its
            // offset is checked.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(font, at + 2),
                8 or 10 or 12 or 13 when offset + 8 <= cmap.Length => U32(font, at + 4),
                _ => 0,
            };
            if (offset + length > cmap.Length) return $"a 'cmap' encoding (format {format}) runs past the end of the table";
        }
        return null;
    }

    /// <summary>
    /// Each byte becomes one char, so any four bytes give a four-character tag, trailing space
    /// included, as in 'CFF '.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> font, int at) =>
        string.Create(4, font.Slice(at, 4).ToArray(), (chars, b) =>
        {
            for (var i = 0; i < 4; i++) chars[i] = (char)b[i];
        });

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException past the end; only the path overload turns that
    /// into a message.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt16BigEndian(font.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> font, int at) => BinaryPrimitives.ReadUInt32BigEndian(font.Slice(at, 4));
}
