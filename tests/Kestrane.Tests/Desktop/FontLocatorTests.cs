/*
 * Tests the order in which a font file is chosen and what happens when a candidate is damaged or
 * absent. Find receives its environment lookup and its system font query as delegates, so the
 * tests steer both without touching the real environment. Font files are written to a temporary
 * folder, from a minimal valid font or from broken variants of it, and FontFileCheck is asked
 * directly for its verdict on some of them.
 */
using Kestrane.Desktop;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public class FontLocatorTests
{
    /// <summary>
    /// Acts as an environment in which no variable is set.
    /// </summary>
    private static string? NoEnv(string _) => null;

    [Fact]
    public void Find_PrefersTheSettingThenContentFontsThenFontconfig()
    {
        using var folder = new TempFolder();
        var set = folder.Combine("set.ttf");
        File.WriteAllBytes(set, TestFonts.Minimal());
        Directory.CreateDirectory(folder.Combine("fonts"));
        var bundled = folder.Combine("fonts", "b.ttf");
        File.WriteAllBytes(bundled, TestFonts.Minimal());
        // Sorts before b.ttf, so a search that took the first file of any kind would return this
        // one.
        File.WriteAllBytes(folder.Combine("fonts", "a.txt"), [0]);
        var system = folder.Combine("system.otf");
        File.WriteAllBytes(system, TestFonts.Minimal());

        // All three sources exist here, and each following call takes away the one that won
        // before. The last passes a folder that does not exist, which must lead on to the system
        // font and not throw.
        Assert.Equal(set, FontLocator.Find(v => v == FontLocator.Variable ? set : null, folder.Path, null, () => system));
        Assert.Equal(bundled, FontLocator.Find(NoEnv, folder.Path, null, () => system));
        Assert.Equal(system, FontLocator.Find(NoEnv, folder.Combine("fonts", "none"), null, () => system));
    }

    /// <summary>
    /// The cases are factories, so each run damages a fresh array. The random bytes use a fixed
    /// seed and stay the same between runs. "Truncated" ends inside the table directory: 12 header
    /// bytes, one 16-byte record and part of the next. "Table past the end" sets the top byte of
    /// the first record's offset, pointing about two billion bytes in.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFonts => new()
    {
        { "truncated", () => TestFonts.Minimal()[..40] },
        { "random", () => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 4096) },
        { "empty", () => [] },
        { "table past the end", () => { var f = TestFonts.Minimal(); f[12 + 8] = 0x7F; return f; } },
        { "glyph past its table", () => { var f = TestFonts.Minimal(); return Patch(f, "loca", 2, 0x40); } },
    };

    /// <summary>
    /// A damaged setting is not fatal while another font can be found: it costs a warning. Only
    /// when the system query also returns null does Find throw. The first parameter just labels the
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Find_WhenTheSettingNamesADamagedFont_WarnsAndFallsBackToTheSystemFont(string _, Func<byte[]> bytes)
    {
        using var folder = new TempFolder();
        using var log = new LogRecorder();
        var bad = folder.Combine("bad.ttf");
        File.WriteAllBytes(bad, bytes());
        var system = folder.Combine("system.ttf");
        File.WriteAllBytes(system, TestFonts.Minimal());

        Assert.NotNull(FontFileCheck.Problem(bad));
        Assert.Equal(system, FontLocator.Find(v => v == FontLocator.Variable ? bad : null, folder.Path, null, () => system));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("FONT: KESTRANE_FONT names '" + bad + "', which cannot be used as a font: ", StringComparison.Ordinal));
        var none = Assert.Throws<FileNotFoundException>(() => FontLocator.Find(v => v == FontLocator.Variable ? bad : null, folder.Path, null, () => null));
        Assert.Contains("No usable font", none.Message);
    }

    /// <summary>
    /// Problem returns null for a usable font, given as bytes or as a path. The system half is
    /// skipped where fontconfig finds nothing.
    /// </summary>
    [Fact]
    public void FontFileCheck_AcceptsTheSystemFont()
    {
        var system = FontLocator.AskFontconfig();
        Assert.Null(FontFileCheck.Problem(TestFonts.Minimal()));
        if (system is not null) Assert.Null(FontFileCheck.Problem(system));
    }

    // Writes a big-endian 16-bit value into the named table.
    private static byte[] Patch(byte[] font, string tag, int at, ushort value)
    {
        // Byte 5 is the low byte of the big-endian table count, enough for fewer than 256 tables.
        for (var i = 0; i < font[5]; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so the third starts at 44. Its tag
            // comes first and the table's offset from the start of the file at byte 8.
            var record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) != tag) continue;
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(offset + at), value);
        }
        // The same array is returned, changed in place; a tag that is not found leaves it as it
        // was.
        return font;
    }

    /// <summary>
    /// The two failures need different messages: a setting that names a missing file must be quoted
    /// with its variable, while a search without a setting must name a package to install.
    /// </summary>
    [Fact]
    public void Find_WhenNothingFound_SaysHowToFixIt()
    {
        using var folder = new TempFolder();

        var missingSetting = Assert.Throws<FileNotFoundException>(() => FontLocator.Find(_ => "/no/such.ttf", folder.Path, null, () => null));
        var none = Assert.Throws<FileNotFoundException>(() => FontLocator.Find(NoEnv, folder.Path, null, () => null));

        Assert.Contains(FontLocator.Variable, missingSetting.Message);
        Assert.Contains("/no/such.ttf", missingSetting.Message);
        Assert.Contains("fonts-dejavu-core", none.Message);
    }
}
