using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Kestrane.Tests.Game.Map;

/// <summary>The dead ends derived from a map source (scripts/map_dead_ends.py) over a small map: the blind end of a
/// corridor is found, the same source gives the same places, and dead ends off their zone's walkable ground are
/// refused naming the file and the place.</summary>
public sealed class MapDeadEndCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kst-deadends-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // Chapter 0 on a 20 × 10 field round a pond, a corridor 2.5 wide running north from its east end to a blind end at
    // z 19; ppo1 stands at the corridor's foot, ppo2 alone in the west.
    private const string Source = """
        {
          "chapter": 0, "seed": 1,
          "areas": [ { "outline": [[0, 0], [20, 0], [20, 10], [16.5, 10], [16.5, 19], [14, 19], [14, 10], [0, 10]],
                       "holes": [[[6, 3], [6, 7], [10, 7], [10, 3]]] } ],
          "water": [0],
          "points": [
            { "id": "ppo0", "x": 3, "z": 3 }, { "id": "ppf1", "x": 8, "z": 9 },
            { "id": "ppo1", "x": 15, "z": 5 }, { "id": "ppo2", "x": 2.5, "z": 8 }
          ],
          "zones": [ { "ppo": "ppo1", "ppfs": ["ppf1"] }, { "ppo": "ppo2", "ppfs": [] } ]
        }
        """;

    private string File => Path.Combine(_folder, "ch0.json");

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        System.IO.File.WriteAllText(File, Source);
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Root };
        start.ArgumentList.Add("-m");
        start.ArgumentList.Add("scripts.map_dead_ends");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors);
    }

    private JsonArray Derive()
    {
        var (code, output, errors) = Run(File, "the", "1", "1");
        Assert.True(code == 0, errors);
        return JsonNode.Parse(output)!.AsArray();
    }

    [Fact]
    public void TheFirstZonesDeadEnd_IsTheCorridorsBlindEnd_TheSameOnEveryRun()
    {
        var zones = Derive();
        Assert.Equal(zones.ToJsonString(), Derive().ToJsonString());
        Assert.Equal(2, zones.Count);
        var tip = Assert.Single(zones[0]!.AsArray())!.AsArray();
        // Inside the corridor, room enough short of its closed end; the avatar faces the end and stands back from it.
        Assert.InRange((double)tip[0]!, 14.6, 15.9);
        Assert.InRange((double)tip[1]!, 17.5, 18.4);
        Assert.True((double)tip[3]![1]! < 0, "the avatar stands back from the blind end, south of it");
        Assert.Single(zones[1]!.AsArray());
    }

    public static TheoryData<string, double, double, string> BadPlaces() => new()
    {
        { "in the pond", 8, 5, "is off the walkable area" },
        { "beyond the outline", 22, 5, "is off the walkable area" },
        { "on the other zone's ground", 1.5, 9, "lies on the ground of another zone" },
        { "on a point", 15, 6, "lies within reach of a point or a ladder" },
    };

    [Theory]
    [MemberData(nameof(BadPlaces))]
    public void ADeadEndOffItsZonesGround_IsRefused_NamingTheFileAndThePlace(string fault, double x, double z, string message)
    {
        var zones = Derive();
        zones[0]![0]![0] = x;
        zones[0]![0]![1] = z;
        var (code, _, errors) = Run("--check", File, "the", zones.ToJsonString());
        Assert.True(code == 1, fault);
        Assert.Contains($"{File}: the dead end 1 of zone 1: ({x}", errors);
        Assert.Contains(message, errors);
    }

    // The repository root, where scripts/ lies.
    private static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "scripts", "map_dead_ends.py"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No scripts/map_dead_ends.py above {AppContext.BaseDirectory}.");
    }
}
