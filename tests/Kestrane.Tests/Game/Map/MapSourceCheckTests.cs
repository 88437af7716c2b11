/*
 * Runs the Python map check in a child process and judges it by its exit code and error text. Two
 * valid sources are kept as JSON text, one for an ordinary chapter and one for the last chapter
 * with its sub-maps. Each bad case parses one of them, lets Spoil or SpoilLast break a single
 * thing, and passes the result to Check, which writes it to a temporary folder and starts the
 * script. The fault strings tie the data rows to the switch cases, so both must change together.
 * The tests need python3 on the path.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Kestrane.Tests.Game.Map;

/// <summary>The map source check (scripts/map_source.py) over small bad sources: each is refused, naming the file and
/// the place of the fault.</summary>
public sealed class MapSourceCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder and the repeated file
    /// names do not collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kst-maps-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // Chapter 0 on a 20 × 20 square round a pond, with an island in the pond and a second island reached by a ladder.
    private const string Good = """
        {
          "chapter": 0, "seed": 1,
          "areas": [
            { "outline": [[0, 0], [20, 0], [20, 20], [0, 20]], "holes": [[[6, 6], [6, 14], [14, 14], [14, 6]]] },
            { "outline": [[8, 8], [10, 8], [10, 10], [8, 10]], "holes": [] },
            { "outline": [[11, 11], [13, 11], [13, 13], [11, 13]], "holes": [] }
          ],
          "ladders": [ { "from": [12, 5], "to": [12, 11.5] } ],
          "points": [
            { "id": "ppo0", "x": 3, "z": 4 }, { "id": "ppf1", "x": 3, "z": 17 },
            { "id": "ppo1", "x": 17, "z": 4 }, { "id": "ppo2", "x": 17, "z": 17 }
          ],
          "zones": [ { "ppo": "ppo1", "ppfs": ["ppf1"] }, { "ppo": "ppo2", "ppfs": [] } ]
        }
        """;

    // The last chapter: three 20 × 20 sub-maps, ppo 1's gate leading from A into B and ppo 2's from B into C.
    private const string GoodLast = """
        {
          "chapter": 5, "seed": 5,
          "submaps": [
            { "name": "A", "areas": [ { "outline": [[1, 1], [20, 1], [20, 20], [1, 20]], "holes": [] } ] },
            { "name": "B", "areas": [ { "outline": [[1, 1], [20, 1], [20, 20], [1, 20]], "holes": [] } ] },
            { "name": "C", "areas": [ { "outline": [[1, 1], [20, 1], [20, 20], [1, 20]], "holes": [] } ] }
          ],
          "points": [
            { "id": "ppo0", "map": "A", "x": 4, "z": 4 }, { "id": "ppo1", "map": "A", "x": 15, "z": 15 },
            { "id": "ppf1", "map": "B", "x": 4, "z": 15 }, { "id": "ppf2", "map": "B", "x": 15, "z": 4 },
            { "id": "ppo2", "map": "B", "x": 15, "z": 15 }, { "id": "ppo3", "map": "C", "x": 15, "z": 15 }
          ],
          "teleports": [ { "point": "ppo1", "map": "B", "to": [4, 4] }, { "point": "ppo2", "map": "C", "to": [4, 4] } ],
          "zones": [ { "ppo": "ppo1", "ppfs": ["ppf1"] }, { "ppo": "ppo2", "ppfs": ["ppf2"] }, { "ppo": "ppo3", "ppfs": [] } ]
        }
        """;

    /// <summary>
    /// Returns the live node, so setting a field on it edits the source in place. An unknown id
    /// throws, and of two equal ids the first is returned.
    /// </summary>
    private static JsonNode Point(JsonNode src, string id) => src["points"]!.AsArray().First(p => (string)p!["id"]! == id)!;

    /// <summary>
    /// Each row holds the fault, the place the error must name and a part of its message. A fault
    /// that matches no case in Spoil leaves the source good, and the test then fails on the exit
    /// code.
    /// </summary>
    public static TheoryData<string, string, string> BadSources() => new()
    {
        { "off the walkable area", "ppf1", "(3.0, 25.0) is off the walkable area" },
        { "off the walkable area where the avatar stands", "ppo1", "(10.0, 13.4) is off the walkable area" },
        { "unreachable", "ppf1", "unreachable from ppo0" },
        { "duplicate", "ppf1", "duplicate point" },
        { "exit radius", "ppo1", "exit radius 1 does not surround enter radius 2" },
        { "ladder on one part", "ladder 0", "joins no two walkable parts" },
        { "missing passage point", "the points", "passage points" },
        { "zones out of order", "zones", "the chapter's ppos in order" },
        { "dialog point missing", "the pr1", "named by the dialog database, not on the map" },
        { "point without a place", "point 1", "needs an id and numbers x and z" },
        { "a later ppo on the way", "ppo2", "the: the way from ppo0 to ppo1 walks into it first" },
        { "sub-maps in another chapter", "submaps", "only the last chapter has sub-maps" },
    };

    /// <summary>
    /// Rows work as in BadSources but are applied by SpoilLast. Coordinates in the messages are
    /// those written in the source, local to the sub-map.
    /// </summary>
    public static TheoryData<string, string, string> BadLastChapters() => new()
    {
        { "no sub-maps", "submaps", "the last chapter is the sub-maps A, B, C" },
        { "sub-maps not A, B, C", "submaps", "the last chapter holds ['A', 'B', 'C']" },
        { "area outside its sub-map", "sub-map B area 0", "(34, 1) lies outside the sub-map's" },
        { "point on no sub-map", "ppf1", "on no sub-map ('D')" },
        { "point off its sub-map's ground", "ppf2", "(15, 24) on sub-map B is off the walkable area" },
        { "gate off the walkable area", "teleport 1", "gate (25, 4) on sub-map C is off the walkable area" },
        { "teleport from no point", "teleport 0", "leaves from no point ('ppo9')" },
        { "no gate into the last sub-map", "ppo3", "unreachable from ppo0" },
    };

    private static void SpoilLast(string fault, JsonNode src)
    {
        var submaps = src["submaps"]!.AsArray();
        switch (fault)
        {
            // The areas are cloned because a JsonNode can have only one parent, and these still
            // belong to the removed sub-maps.
            case "no sub-maps": src.AsObject().Remove("submaps"); src["areas"] = submaps[0]!["areas"]!.DeepClone(); break;
            case "sub-maps not A, B, C": submaps.RemoveAt(2); break;
            case "area outside its sub-map": submaps[1]!["areas"]![0]!["outline"]![1] = new JsonArray(34, 1); break;
            case "point on no sub-map": Point(src, "ppf1")["map"] = "D"; break;
            // The sub-map's ground ends at z 20, so 24 is off it.
            case "point off its sub-map's ground": Point(src, "ppf2")["z"] = 24; break;
            case "gate off the walkable area": src["teleports"]![1]!["to"] = new JsonArray(25, 4); break;
            case "teleport from no point": src["teleports"]![0]!["point"] = "ppo9"; break;
            // Removes ppo2's gate from B into C, the only way to ppo3.
            case "no gate into the last sub-map": src["teleports"]!.AsArray().RemoveAt(1); break;
        }
    }

    private static void Spoil(string fault, JsonNode src, string dialogs)
    {
        var points = src["points"]!.AsArray();
        switch (fault)
        {
            case "off the walkable area": Point(src, "ppf1")["z"] = 25; break;
            // The point itself, at z 15, is on the ground. The avatar stands 1.6 south of it, at z
            // 13.4, which is inside the pond that spans z 6 to 14.
            case "off the walkable area where the avatar stands": Point(src, "ppo1")["x"] = 10; Point(src, "ppo1")["z"] = 15; break;
            // Puts the point on the island that has no ladder. The spot 1.6 south, at z 8.3, is on
            // that island as well, so the ground is good and only the way there is missing.
            case "unreachable": Point(src, "ppf1")["x"] = 9; Point(src, "ppf1")["z"] = 9.9; break;
            // The spot is free, walkable ground, so the repeated id is the only fault.
            case "duplicate": points.Add(JsonNode.Parse("""{ "id": "ppf1", "x": 10, "z": 17 }""")); break;
            case "exit radius": Point(src, "ppo1")["enter"] = 2; Point(src, "ppo1")["exit"] = 1; break;
            // Both ends, z 5 and z 3, now lie on the ground south of the pond, so the ladder
            // connects that part to itself.
            case "ladder on one part": src["ladders"]![0]!["to"] = new JsonArray(12, 3); break;
            case "missing passage point": points.Remove(Point(src, "ppo2")); break;
            case "zones out of order": src["zones"] = JsonNode.Parse("""[{ "ppo": "ppo2", "ppfs": [] }, { "ppo": "ppo1", "ppfs": ["ppf1"] }]"""); break;
            // The fault lies in the dialog folder this time: it names a reaction point that the
            // untouched source does not have.
            case "dialog point missing": File.WriteAllText(Path.Combine(dialogs, "ch0_the.json"), """{ "reactionPoints": [ { "uid": "ch0_the_pr1" } ] }"""); break;
            // The error names this point by its position, counted from 0, so ppf1 is "point 1".
            case "point without a place": Point(src, "ppf1").AsObject().Remove("x"); break;
            // Places ppo2 on the straight line at z 4 between ppo0 at x 3 and ppo1 at x 17.
            case "a later ppo on the way": Point(src, "ppo2")["x"] = 10; Point(src, "ppo2")["z"] = 4; break;
            // An empty list is enough, since the mere presence of the key is refused.
            case "sub-maps in another chapter": src["submaps"] = new JsonArray(); break;
        }
    }

    /// <summary>
    /// Writes the source under the given name, runs the script on it and returns the exit code with
    /// the text from standard error. The last chapter's tests pass ch5.json to match their chapter
    /// number.
    /// </summary>
    private (int Code, string Errors) Check(JsonNode src, string dialogs, string name = "ch0.json")
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllText(file, src.ToJsonString());
        // Python resolves the module scripts.map_source from the working directory, so this has to
        // be the repository root.
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Root };
        foreach (var arg in new[] { "-m", "scripts.map_source", "--dialogs", dialogs, file }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        // The exit code can be read only once the process has ended.
        process.WaitForExit();
        return (process.ExitCode, errors);
    }

    [Fact]
    public void TheGoodSource_Passes()
    {
        // The folder stays empty, so the dialog database asks for no points.
        var dialogs = Directory.CreateDirectory(Path.Combine(_folder, "dialogs")).FullName;
        var (code, errors) = Check(JsonNode.Parse(Good)!, dialogs);
        // The script's errors serve as the assertion message, so a failure shows what was refused.
        Assert.True(code == 0, errors);
    }

    // A lake authored as a rectangle is cut along its rounded shore: its corners are walkable ground, its middle is not.
    [Theory]
    [InlineData(5.4, 5.9, null)]
    [InlineData(10, 12, "(10.0, 12.0) is off the walkable area")]
    public void ALake_IsCutAlongItsShore_NotItsRectangle(double x, double z, string? refused)
    {
        var src = JsonNode.Parse("""
            {
              "chapter": 0, "seed": 1, "water": [0],
              "areas": [ { "outline": [[0, 0], [20, 0], [20, 20], [0, 20]], "holes": [[[5, 5], [5, 15], [15, 15], [15, 5]]] } ],
              "points": [
                { "id": "ppo0", "x": 2, "z": 3 }, { "id": "ppf1", "x": 0, "z": 0 },
                { "id": "ppo1", "x": 17, "z": 3 }, { "id": "ppo2", "x": 17, "z": 17 }
              ],
              "zones": [ { "ppo": "ppo1", "ppfs": ["ppf1"] }, { "ppo": "ppo2", "ppfs": [] } ]
            }
            """)!;
        // The 0, 0 in the source only holds the place for the row's position. The first row, 5.4
        // and 5.9, is inside the rectangle near its corner at 5, 5, so it passes only if the shore
        // is rounded.
        Point(src, "ppf1")["x"] = x;
        Point(src, "ppf1")["z"] = z;
        var (code, errors) = Check(src, Directory.CreateDirectory(Path.Combine(_folder, "dialogs")).FullName);
        if (refused is null) Assert.True(code == 0, errors);
        else Assert.Contains($"ch0.json: ppf1: {refused}", errors);
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABadSource_IsRefused_NamingTheFileAndThePlace(string fault, string place, string message)
    {
        var src = JsonNode.Parse(Good)!;
        var dialogs = Directory.CreateDirectory(Path.Combine(_folder, "dialogs")).FullName;
        Spoil(fault, src, dialogs);
        var (code, errors) = Check(src, dialogs);
        // An uncaught Python exception also exits with 1, so the two text checks below are what
        // prove a proper refusal.
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine(_folder, "ch0.json")}: {place}: ", errors);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void TheGoodLastChapter_Passes()
    {
        var dialogs = Directory.CreateDirectory(Path.Combine(_folder, "dialogs")).FullName;
        var (code, errors) = Check(JsonNode.Parse(GoodLast)!, dialogs, "ch5.json");
        Assert.True(code == 0, errors);
    }

    [Theory]
    [MemberData(nameof(BadLastChapters))]
    public void ABadLastChapter_IsRefused_NamingTheFileAndThePlace(string fault, string place, string message)
    {
        var src = JsonNode.Parse(GoodLast)!;
        var dialogs = Directory.CreateDirectory(Path.Combine(_folder, "dialogs")).FullName;
        SpoilLast(fault, src);
        var (code, errors) = Check(src, dialogs, "ch5.json");
        Assert.Equal(1, code);
        Assert.Contains($"{Path.Combine(_folder, "ch5.json")}: {place}: ", errors);
        Assert.Contains(message, errors);
    }

    // The repository root, where scripts/ lies.
    private static string Root { get; } = FindRoot();

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds the script. It
    /// runs once, from the static initializer of Root, so a failure here surfaces as a type
    /// initialization error in the tests.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "map_source.py"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No scripts/map_source.py above {AppContext.BaseDirectory}.");
    }
}
