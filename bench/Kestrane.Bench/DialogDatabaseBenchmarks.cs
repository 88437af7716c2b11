/*
 * Times DbDialogAtlasLoader on two databases: the one in the content folder and a larger one that
 * Setup generates. Setup writes one JSON file per chapter and character and an atlas naming them,
 * using Chapter, Point and Section to build the nodes from the outside in. Both benchmarks read
 * from disk on each call and share the user inputs parsed once in Setup. Only the generated folder
 * is deleted afterwards.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kestrane.Game.Dialog;
using Kestrane.Platform.Serialization;

namespace Kestrane.Bench;

/// <summary>Dialog database load: reading and checking the shipped sample (four chapters) and a database the size of the full
/// game (twelve chapters, 24 points and 40 annexe sections each, 8 lines a section, about 10,000 lines).</summary>
[MemoryDiagnoser]
public class DialogDatabaseBenchmarks
{
    private string _dir = "";
    private string _sample = "";
    private DialogUserInputsDictionary _inputs = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = FindContent();
        _sample = Path.Combine(content, "dialogs", "atlas.json");
        _inputs = DataAssetReader.Read<DialogUserInputsDictionary>(File.ReadAllText(Path.Combine(content, "dialogs", "user_inputs.json")), "user_inputs.json");
        _dir = Directory.CreateTempSubdirectory("kestrane-bench-dialogs-").FullName;
        var dialogs = Directory.CreateDirectory(Path.Combine(_dir, "dialogs")).FullName;
        var the = new JsonArray();
        var ast = new JsonArray();
        // Six chapters for each of two characters make twelve files, ch0_the.json to ch5_ast.json.
        // The atlas lists them by bare file name, in chapter order, and sits in the same folder.
        for (var ch = 0; ch < 6; ch++)
            foreach (var perso in new[] { "thesee", "asterion" })
            {
                var name = $"ch{ch}_{(perso == "thesee" ? "the" : "ast")}.json";
                File.WriteAllText(Path.Combine(dialogs, name), Chapter(ch, perso).ToJsonString());
                (perso == "thesee" ? the : ast).Add(name);
            }
        File.WriteAllText(Path.Combine(dialogs, "atlas.json"), new JsonObject { ["format"] = 1, ["theseeChapters"] = the, ["asterionChapters"] = ast }.ToJsonString());
        // Loads the result once before any timing, so a generator change that breaks the loader's
        // rules stops the run here instead of being measured.
        if (!DbDialogAtlasLoader.load(Path.Combine(dialogs, "atlas.json"), _inputs).isClean) throw new InvalidOperationException("The generated database has faults.");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The atlas is returned so that BenchmarkDotNet consumes it and the load cannot be optimised
    /// away.
    /// </summary>
    [Benchmark(Description = "dialog database load: sample")]
    public DbDialogAtlas Sample() => DbDialogAtlasLoader.load(_sample, _inputs).atlas;

    [Benchmark(Description = "dialog database load: full size")]
    public DbDialogAtlas FullSize() => DbDialogAtlasLoader.load(Path.Combine(_dir, "dialogs", "atlas.json"), _inputs).atlas;

    /// <summary>
    /// Builds one chapter: six zones of one ppo and three ppf, then eight kinds of annexe with five
    /// sections each. That is 24 * 4 + 40 = 136 sections, or 1,088 lines.
    /// </summary>
    private static JsonObject Chapter(int ch, string perso)
    {
        var chapters = new[] { "zero", "un", "deux", "trois", "quatre", "cinq" };
        var zones = new JsonArray();
        // Runs on across zones, so ppf indexes go from 1 to 18 without repeating, while each ppo
        // takes its zone number, 0 to 5.
        var ppf = 1;
        for (var z = 0; z < 6; z++)
        {
            var ppfs = new JsonArray();
            for (var k = 0; k < 3; k++) ppfs.Add(Point(ppf++));
            zones.Add(new JsonObject { ["ppo"] = Point(z), ["ppfs"] = ppfs });
        }
        var annexes = new JsonArray();
        foreach (var kind in new[] { "still", "back", "destr", "surp", "flash", "cons_long_none", "cons_long_deadend", "cons_flash_bad" })
            for (var n = 1; n <= 5; n++) annexes.Add(Section(n, kind));
        return new JsonObject { ["chapterIndex"] = chapters[ch], ["chapterPerso"] = perso, ["zones"] = zones, ["annexes"] = annexes, ["surpriseEventPoolLow"] = new JsonArray(1, 2, 3) };
    }

    /// <summary>
    /// Makes a point with sections 1 to 4; the visited timeline refers to 2 and 3, which must stay
    /// within that range.
    /// </summary>
    private static JsonObject Point(int index)
    {
        var sections = new JsonArray();
        for (var n = 1; n <= 4; n++) sections.Add(Section(n, null));
        return new JsonObject { ["ppIndex"] = index, ["sections"] = sections, ["visitedTimeline"] = new JsonObject { ["sections"] = new JsonArray(2, 3) } };
    }

    /// <summary>
    /// Makes a section of eight lines; kind is null for a point's sections and names the dialog
    /// type for an annexe. Nodes are created afresh on every call because a JsonNode can have only
    /// one parent.
    /// </summary>
    private static JsonObject Section(int number, string? kind)
    {
        var lines = new JsonArray();
        for (var i = 0; i < 8; i++)
            lines.Add(new JsonObject
            {
                ["character"] = i % 2 == 0 ? "thesee" : "ariane",
                ["text"] = "Une ligne de dialogue d'une longueur ordinaire, pour mesurer.",
                ["textEn"] = "A dialog line of an ordinary length, for measuring.",
                ["asset"] = i == 0 ? "ill_" + number : "same",
                ["assetCond"] = i == 0 ? "t=-0,5&play=start" : "",
                ["dialogCondition"] = i == 1 ? "has_lantern&!mino_the>0,5|ch1_the_ppf1_visited" : "",
                ["snd"] = i == 2 ? "play=sfx_a&playAmb=amb_b" : "",
                ["evts"] = i == 7 && number < 4 && kind is null ? new JsonArray(new JsonObject { ["type"] = "dialog", ["value"] = (number + 1).ToString() }) : new JsonArray(new JsonObject { ["type"] = "item", ["value"] = "seen_" + number }),
            });
        var section = new JsonObject { ["sectionIndex"] = number, ["lines"] = lines };
        if (kind is not null) section["dialogType"] = kind;
        return section;
    }

    // The benchmark runs from a copy of its build output, so the content folder is found from this source file too.
    private static string FindContent([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // Climbs from the build output to the root first, then from the source folder recorded at
        // compile time, and takes the nearest content folder that holds dialogs/atlas.json. A
        // folder merely called content is passed over.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "dialogs", "atlas.json"))) return candidate;
            }
        throw new DirectoryNotFoundException("No content folder with dialogs/atlas.json above " + AppContext.BaseDirectory);
    }
}
