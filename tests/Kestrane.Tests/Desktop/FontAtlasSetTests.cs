/*
 * Checks which characters the glyph atlases cover and how a size is matched to a baked step. The
 * coverage test collects the interface tables and dialog lines of one language and holds every
 * rune first against the codepoint list, then against the font that fontconfig names. The other
 * tests cover the warnings for missing glyphs, the rounding up to a step, and metrics that bake in
 * the background. Metrics arrive asynchronously, so Settled alternates Collect and Measure until
 * the wanted step answers.
 */
using System.Text.Json;
using Kestrane.Desktop;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class FontAtlasSetTests
{
    /// <summary>
    /// Each language is paired with the dialog property that holds its lines; French lies in the
    /// plain "text" property, which is also read for the other languages.
    /// </summary>
    [Theory]
    [InlineData("en", "textEn")]
    [InlineData("fr", "text")]
    [InlineData("de", "textDe")]
    [InlineData("pt", "textPt")]
    [InlineData("ru", "textRu")]
    public void EveryGlyphOfTheInterfaceTablesAndTheDialogLines_IsInTheAtlases_AndInTheGameFont(string language, string dialogField)
    {
        var texts = new List<(string Where, string Text)>();
        var tables = Directory.GetFiles(Path.Combine(RepositoryContent.Folder, "strings"), $"*.{language}.json");
        // "ui.en.json" counts as "ui". Requiring exactly these three names keeps the test from
        // passing on an empty or incomplete folder, and a new table has to be added here.
        Assert.Equal(["chapters", "credits", "ui"], tables.Select(t => Path.GetFileName(t).Split('.')[0]).Order());
        foreach (var table in tables)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(table));
            foreach (var entry in doc.RootElement.EnumerateObject()) texts.Add(($"{table}: {entry.Name}", entry.Value.GetString() ?? ""));
        }
        // A line without a text of its own language shows its French text.
        var lines = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Folder, "dialogs"), "ch*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // For French both calls read "text", so each line is listed twice; Distinct below
            // folds the repeated messages.
            foreach (var text in FieldValues(doc.RootElement, dialogField).Concat(FieldValues(doc.RootElement, "text")))
            {
                texts.Add((file, text));
                lines++;
            }
        }
        Assert.True(lines > 0, "No dialog line found.");

        var loaded = new HashSet<int>(FontAtlasSet.Codepoints.ToArray());
        // Works on runes, so a surrogate pair counts as one codepoint. Values below 0x20, such as
        // line breaks, are left out because they need no glyph.
        var used = texts.SelectMany(t => EnumerateRunes(t.Text).Where(r => r.Value >= 0x20).Select(r => (Rune: r, t.Where))).ToList();
        var missing = used.Where(u => !loaded.Contains(u.Rune.Value)).Select(u => $"U+{u.Rune.Value:X4} '{u.Rune}' in {u.Where}").Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));

        // The font the game finds without KESTRANE_FONT has a glyph for each of them.
        var fontPath = FontLocator.AskFontconfig();
        Assert.True(fontPath is not null && File.Exists(fontPath), "fc-match finds no font for " + FontLocator.SystemFamily);
        var map = FontCharacterMap.Read(File.ReadAllBytes(fontPath));
        Assert.NotNull(map);
        // The map must tell present from absent: one that claimed every codepoint would fail on
        // U+4E2D, and so would a system font that covers Chinese.
        Assert.Contains('ß', map);
        Assert.DoesNotContain(0x4E2D, map);
        var font = new FontAtlasSet(fontPath);
        var lacking = used.Where(u => !font.CanDraw(u.Rune.Value)).Select(u => $"U+{u.Rune.Value:X4} '{u.Rune}' in {u.Where}").Distinct().ToList();
        Assert.True(lacking.Count == 0, $"{fontPath} lacks:\n" + string.Join("\n", lacking));
    }

    [Fact]
    public void ACharacterTheFontLacks_IsReportedOnce_AndOneOutsideTheAtlasesToo()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("empty.ttf");
        File.WriteAllBytes(path, TestFonts.Minimal());
        var font = new FontAtlasSet(path);
        using var log = new LogRecorder();

        // The line break gets no report and the second 'a' is not repeated. The next call names
        // only U+4E2D, since 'b' was reported by this one.
        font.ReportMissing("ab\na");
        font.ReportMissing("b\u4E2D");

        // Compares only the part from "has no" up to the first semicolon, so the rest of the
        // wording may change, but a warning needs both marks.
        Assert.Equal(["has no glyph for U+0061 'a', U+0062 'b' (in \"ab\na\")", "has no glyph for U+4E2D '中' (in \"b\u4E2D\")"],
            log.Warnings.Select(w => w.Message[w.Message.IndexOf("has no", StringComparison.Ordinal)..w.Message.IndexOf(';')]));
        Assert.False(font.CanDraw('a'));
    }

    /// <summary>
    /// Sizes between steps round up: 49 takes 56, a ratio of about 1.14. Sizes on a step keep it.
    /// </summary>
    [Theory]
    [InlineData(4, 12)]
    [InlineData(12, 12)]
    [InlineData(29, 30)]
    [InlineData(30, 30)]
    [InlineData(49, 56)]
    [InlineData(96, 96)]
    [InlineData(130, 144)]
    [InlineData(200, 200)]
    public void ASize_DrawsWithTheSmallestStepAtOrAboveIt_ScaledDownByLessThanAFifth(int pixelSize, int step)
    {
        Assert.Equal(step, FontAtlasSet.StepFor(pixelSize));
        // A size under the first step is raised to it before dividing; otherwise size 4 with step
        // 12 would give 3 and fail.
        Assert.True(step / (float)Math.Max(pixelSize, FontAtlasSet.Ladder[0]) < 1.2f);
    }

    [Fact]
    public void MeasuringASize_ReadsItsGlyphMetricsOffTheFrame_WithoutBakingAnAtlas()
    {
        var fontPath = FontLocator.AskFontconfig();
        Assert.True(fontPath is not null && File.Exists(fontPath), "fc-match finds no font for " + FontLocator.SystemFamily);
        using var font = new FontAtlasSet(fontPath);
        // Nothing measures yet: the first size's metrics start baking.
        Assert.Throws<InvalidOperationException>(() => font.Measure(24));
        // Waiting here leaves 24 as the only measured size, which is why 44 must answer with 24
        // next.
        var small = Settled(font, 24);
        // Meanwhile a new size measures with the nearest one.
        Assert.Equal(24, font.Measure(44).BaseSize);
        var large = Settled(font, 44);

        // Both sizes have measured by now, yet neither may have gained an atlas from it.
        Assert.False(font.HasAtlas(24) || font.HasAtlas(44));
        var smallWidth = Raylib_cs.Raylib.MeasureTextEx(small, "Kestrane", 24, 0f).X;
        var largeWidth = Raylib_cs.Raylib.MeasureTextEx(large, "Kestrane", 44, 0f).X;
        // Eight letters at 24 px must exceed 72 px, which rules out empty metrics. The sizes
        // differ by about 1.83, so 1.6 leaves room for rounding.
        Assert.True(smallWidth > 24 * 3 && largeWidth > smallWidth * 1.6f, $"{smallWidth} {largeWidth}");
    }

    /// <summary>
    /// Polls up to 1000 times with 10 ms pauses, roughly ten seconds, then throws so that a bake
    /// that never finishes fails the test instead of hanging it.
    /// </summary>
    private static Raylib_cs.Font Settled(FontAtlasSet font, int step)
    {
        for (var i = 0; i < 1000; i++)
        {
            font.Collect();
            try
            {
                // The BaseSize test matters because Measure may answer with a neighbouring step
                // while the wanted one bakes.
                if (font.Measure(step) is var measured && measured.BaseSize == step) return measured;
            }
            catch (InvalidOperationException)
            {
                // Not baked yet.
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException($"The {step} px metrics never came.");
    }

    /// <summary>
    /// Walks the JSON depth first and yields the strings stored under the given name at any depth.
    /// Numbers, nulls and bare strings end a branch without a result. It runs lazily, so the caller
    /// must finish enumerating before the document is disposed.
    /// </summary>
    private static IEnumerable<string> FieldValues(JsonElement element, string field)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    // A property of the right name that is not a string is searched like any
                    // other, so an object called "text" can still contain lines.
                    if (p.Name == field && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                    else foreach (var v in FieldValues(p.Value, field)) yield return v;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    foreach (var v in FieldValues(item, field)) yield return v;
                break;
        }
    }

    private static IEnumerable<System.Text.Rune> EnumerateRunes(string text)
    {
        foreach (var rune in text.EnumerateRunes()) yield return rune;
    }
}
