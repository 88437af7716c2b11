using System.Text.Json;
using Kestrane.Desktop;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class FontAtlasSetTests
{
    [Theory]
    [InlineData("en", "textEn")]
    [InlineData("fr", "text")]
    [InlineData("de", "textDe")]
    [InlineData("pt", "textPt")]
    [InlineData("ru", "textRu")]
    public void EveryGlyphOfTheInterfaceTableAndTheDialogLines_IsInTheAtlases(string language, string dialogField)
    {
        var texts = new List<(string Where, string Text)>();
        var table = Path.Combine(RepositoryContent.Folder, "strings", $"ui.{language}.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(table)))
            foreach (var entry in doc.RootElement.EnumerateObject()) texts.Add(($"{table}: {entry.Name}", entry.Value.GetString() ?? ""));
        // A line without a text of its own language shows its French text.
        var lines = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Folder, "dialogs"), "ch*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in FieldValues(doc.RootElement, dialogField).Concat(FieldValues(doc.RootElement, "text")))
            {
                texts.Add((file, text));
                lines++;
            }
        }
        Assert.True(lines > 0, "No dialog line found.");

        var loaded = new HashSet<int>(FontAtlasSet.Codepoints.ToArray());
        var missing = texts
            .SelectMany(t => EnumerateRunes(t.Text).Where(r => r.Value >= 0x20 && !loaded.Contains(r.Value)).Select(r => $"U+{r.Value:X4} '{r}' in {t.Where}"))
            .Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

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
        Assert.True(step / (float)Math.Max(pixelSize, FontAtlasSet.Ladder[0]) < 1.2f);
    }

    private static IEnumerable<string> FieldValues(JsonElement element, string field)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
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
