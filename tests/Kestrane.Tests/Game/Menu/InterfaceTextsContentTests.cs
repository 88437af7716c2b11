/*
 * Checks the shipped string tables and scene files straight from disk, without starting a game.
 * Table loads one language of one table, Objects walks a scene's object tree, and Localizer tells
 * which table key a component shows. The table and label tests collect their faults in a list and
 * assert once at the end, so a single run reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The shipped interface tables and the labels of the shipped scenes that show them.</summary>
public sealed partial class InterfaceTextsContentTests
{
    /// <summary>
    /// The chapter card theory repeats these codes in its own data, so a new language has to be
    /// added in both places.
    /// </summary>
    private static readonly string[] Languages = ["en", "fr", "de", "pt", "ru"];

    private static string Strings => Path.Combine(RepositoryContent.Folder, "strings");

    /// <summary>
    /// Reads a flat object of strings and copies it before the document is disposed. A JSON null
    /// becomes an empty text, which the tests count as a fault; a repeated key makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Table(string table, string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Strings, $"{table}.{language}.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("chapters")]
    [InlineData("credits")]
    public void EveryTable_HasTheSameKeysInTheFiveLanguages_NoneEmpty(string table)
    {
        var english = Table(table, "en");
        Assert.NotEmpty(english);
        var faults = new List<string>();
        foreach (var language in Languages)
        {
            var texts = Table(table, language);
            // Keys are compared in both directions, so a missing key and a left-over one are both
            // reported. English against itself yields no key faults but still has its blank texts
            // checked.
            faults.AddRange(english.Keys.Except(texts.Keys).Select(k => $"{table}.{language}: missing '{k}'"));
            faults.AddRange(texts.Keys.Except(english.Keys).Select(k => $"{table}.{language}: '{k}' is not in English"));
            faults.AddRange(texts.Where(t => string.IsNullOrWhiteSpace(t.Value)).Select(t => $"{table}.{language}: '{t.Key}' is empty"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Also rejects a file for a language that the loop does not know. The code is the second
        // part of the name, "fr" in "ui.fr.json"; both sides are sorted because the order of
        // GetFiles is not guaranteed.
        Assert.Equal(Languages.Order(), Directory.GetFiles(Strings, $"{table}.*.json").Select(f => Path.GetFileName(f).Split('.')[1]).Order());
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("pt")]
    [InlineData("ru")]
    public void TheChapterCards_NameEachChapterAsItsEndScreenDoes(string language)
    {
        var ui = Table("ui", language);
        var chapters = Table("chapters", language);
        // If "chapter_end_2" holds "X", then "menu.chapter.2" must read "2 · X". A missing key
        // throws and fails the test as well.
        for (var i = 0; i <= 5; i++) Assert.Equal($"{i} · {chapters[$"chapter_end_{i}"]}", ui[$"menu.chapter.{i}"]);
    }

    // Developer panels ("[menu-debug]", "[debug]", "[cristal-dev]"...) are not part of the interface.
    [Fact]
    public void EveryLabelOfTheShippedScenes_ShowsATableKeyThroughALocalizer_OrHoldsNoWords()
    {
        // English keys are enough, since the first test holds the other languages to the same set.
        // A table that a label uses must be entered here, because it is looked up by name below.
        var keys = new Dictionary<string, HashSet<string>>
        {
            ["ui"] = [.. Table("ui", "en").Keys],
            ["credits"] = [.. Table("credits", "en").Keys],
        };
        var scenes = Directory.GetFiles(Path.Combine(RepositoryContent.Folder, "scenes"), "*.json")
            .Where(f => Path.GetFileName(f) is var n && (n.StartsWith("module-") || n.StartsWith("ch") || n is "preload.json" or "screen-loading.json" or "game.json"))
            .ToList();
        // Guards the filter above: if it matched no files, the loop would find no faults and the
        // test would pass without checking anything.
        Assert.Contains(scenes, f => f.EndsWith("module-menu.json"));
        var faults = new List<string>();
        var labels = 0;
        foreach (var file in scenes)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var obj in Objects(doc.RootElement.GetProperty("objects")))
            {
                var components = obj.GetProperty("components").EnumerateArray().ToList();
                var label = components.FirstOrDefault(c => c.GetProperty("type").GetString() == "TextLabel");
                // JsonElement is a struct, so finding no label gives a default value of kind
                // Undefined rather than null.
                if (label.ValueKind != JsonValueKind.Object) continue;
                labels++;
                var text = label.TryGetProperty("fields", out var f) && f.TryGetProperty("Text", out var t) ? t.GetString() ?? "" : "";
                // Tags are removed first, or the letter in "<b>12</b>" would count as a word; what
                // is left, "12", needs no translation.
                var words = Markup().Replace(text, "");
                if (!Letter().IsMatch(words) || words == "Kestrane") continue;
                var localizer = components.Select(Localizer).FirstOrDefault(l => l.Key is not null);
                var where = $"{Path.GetFileName(file)} '{obj.GetProperty("name").GetString()}'";
                // A label's stored text must itself be the key that its localizer shows. The cases
                // run from no localizer, through a different key, to a key absent from the table,
                // and a label gets at most one fault.
                if (localizer.Key is null) faults.Add($"{where}: \"{text}\" is shown as it is, in every language");
                else if (localizer.Key != text) faults.Add($"{where}: holds \"{text}\" but shows '{localizer.Key}'");
                else if (!keys[localizer.Table!].Contains(text)) faults.Add($"{where}: '{text}' is not a key of the {localizer.Table} table");
            }
        }
        // A floor on the number of labels, so that a change in the scene format cannot make the
        // test pass by finding almost none.
        Assert.True(labels > 100, $"Only {labels} labels found.");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Returns a null key for components that do not localize, which is how the caller skips them.
    /// A localizer without its key field returns an empty key instead, so it is reported as showing
    /// the wrong key.
    /// </summary>
    private static (string? Table, string? Key) Localizer(JsonElement component)
    {
        var fields = component.TryGetProperty("fields", out var f) ? f : default;
        string? Field(string name, string fallback) =>
            fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var v) ? v.GetString() : fallback;
        return component.GetProperty("type").GetString() switch
        {
            "UiLocalizator" => ("ui", Field("id", "")),
            "KstCreditsText" => (Field("table", "credits"), Field("key", "")),
            _ => (null, null),
        };
    }

    /// <summary>
    /// Yields parents before their children. The elements belong to the caller's document, so they
    /// must be consumed before it is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement list)
    {
        foreach (var obj in list.EnumerateArray())
        {
            // Skips the panel together with everything beneath it. An object that merely lacks
            // components is not yielded, but its children are still visited.
            if (DeveloperPanel().IsMatch(obj.GetProperty("name").GetString() ?? "")) continue;
            if (obj.TryGetProperty("components", out _)) yield return obj;
            if (obj.TryGetProperty("children", out var children))
                foreach (var child in Objects(children)) yield return child;
        }
    }

    /// <summary>
    /// Matches "[debug]" and "[cristal-dev]", but not "[device]" or "[menudebug]": the word must
    /// fill the brackets or follow a hyphen.
    /// </summary>
    [GeneratedRegex(@"^\[(.*-)?(debug|dev)\]$")]
    private static partial Regex DeveloperPanel();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Markup();

    /// <summary>
    /// Accepts a letter of any script, so Cyrillic text counts as words too.
    /// </summary>
    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();
}
