using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;
using PpType = KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Map;

/// <summary>The shipped chapter maps against the shipped dialog database: each chapter's points, where they lie and
/// the media they preload.</summary>
public sealed class ChapterMapContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private ContentGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string> Chapters => ["ch0_the", "ch0_ast", "ch1_the", "ch1_ast"];

    public static TheoryData<string> AllChapters => new(Enumerable.Range(0, 6).SelectMany(i => new[] { $"ch{i}_the", $"ch{i}_ast" }));

    // The passage points each chapter holds besides its entry point, for both characters.
    private static readonly string[][] ChapterPps =
    [
        ["ppf1", "ppo1", "ppo2"],
        ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppf6", "ppf7", "ppf8", "ppo1", "ppo3", "ppo4"],
        ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppo1", "ppo2", "ppo3"],
        ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2", "ppo3"],
        ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2"],
        ["ppf1", "ppf2", "ppo1", "ppo2", "ppo3"],
    ];

    private ChapterController Open(string label)
    {
        var perso = label.EndsWith("ast", StringComparison.Ordinal) ? eMainPerso.asterion : eMainPerso.thesee;
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        return _game.ResumeAt((eChapter)(label[2] - '0'), perso);
    }

    // "ppo1", "ppf2", "pr3" of every map point.
    private static IEnumerable<(string Id, MapProximityObject Point)> MapPoints(ChapterController chapter)
        => chapter.getPps().Select(p => (p.getShortPpId(), (MapProximityObject)p))
            .Concat(chapter.prs.Select(p => ("pr" + p.prIndex, (MapProximityObject)p)));

    private static IEnumerable<string> DialogPointIds(DbDialogChapter chapter)
        => chapter.zones.SelectMany(z => (z.Ppo is { } ppo ? [ppo] : Array.Empty<DbDialogPassagePoint>()).Concat(z.ppfs))
            .Select(p => p.ppType.ToString() + p.ppIndex)
            .Concat(chapter.reactionPoints.Select(r => "pr" + r.prIndex));

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryChapter_HoldsItsPassagePoints_AndEveryPointOfTheDialogChapter(string label)
    {
        var chapter = Open(label);
        var onMap = MapPoints(chapter).Select(p => p.Id).ToArray();
        Assert.Equal(onMap.Length, onMap.Distinct().Count());
        // A chapter with dialogs holds the points they name; one without holds all its passage points.
        if (KstQueries.getDialogAtlas()!.getChapter(chapter.thisPerso, chapter.thisChapter) is { } db)
            Assert.Equal(DialogPointIds(db).Order(), onMap.Order());
        else
            Assert.Equal(ChapterPps[label[2] - '0'].Append("ppo0").Order(), onMap.Order());
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryPoint_LiesOnTheNavigationMesh_IsReachableFromPpo0_AndKeepsClearOfTheOthers(string label)
    {
        var chapter = Open(label);
        var from = chapter.getPassagePoint(PpType.ppo, 0)!.teleportTarget!.Position;
        var points = MapPoints(chapter).ToList();
        var path = new NavMeshPath();
        foreach (var (id, point) in points)
        {
            var spots = new List<Vector3> { point.Transform.Position };
            if (point is MapPassagePoint { teleportTarget: { } target }) spots.Add(target.Position);
            spots.AddRange(point.destinationPositionsContainer!.Children.Select(c => c.Position));
            foreach (var spot in spots)
            {
                Assert.True(NavMesh.SamplePosition(spot, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"{id}: {spot} is off the navigation mesh");
                Assert.True(NavMesh.CalculatePath(from, spot, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete, $"{id}: no path from ppo0 to {spot}");
            }
        }
        foreach (var (a, pa) in points)
        foreach (var (b, pb) in points)
        {
            if (string.CompareOrdinal(a, b) >= 0) continue;
            var gap = Vector2.Distance(new Vector2(pa.Transform.Position.X, pa.Transform.Position.Z), new Vector2(pb.Transform.Position.X, pb.Transform.Position.Z));
            Assert.True(gap > Radius(pa) + Radius(pb), $"{a} and {b} are {gap} apart: their radii overlap");
        }
    }

    private static float Radius(MapProximityObject point) => point.GameObject.GetComponentsInChildren<SphereCollider>().Max(c => c.Radius);

    [Theory]
    [MemberData(nameof(Chapters))]
    public void EveryPoint_PreloadsTheCataloguedMediaItsLinesName_AndNothingElse(string label)
    {
        var chapter = Open(label);
        var catalogue = Catalogue();
        var dialogs = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "dialogs", label + ".json"))).RootElement;
        foreach (var (id, point) in MapPoints(chapter))
        {
            var named = AssetsNamed(DialogPoint(dialogs, label + "_" + id)).Select(n => catalogue.GetValueOrDefault(n)).OfType<string>().ToHashSet();
            // A passage point also brings its sound set.
            if (point is MapPassagePoint) named.Add("templates/" + label + "_" + id + SndController.PpSoundSetSuffix);
            var refs = point.mediaRefs.Select(r => r.Address).ToHashSet();
            Assert.True(named.SetEquals(refs), $"{id}: preloads [{string.Join(", ", refs)}], its lines name [{string.Join(", ", named)}]");
            if (refs.Count == 0) continue;

            // Once loaded, the chapter's media catalogue finds each of them by the name its lines give.
            point.loadAsyncMediaRefs();
            _game!.Runtime.StepUntilBackground(() => point.IsMediaRefsLoaded);
            foreach (var address in refs)
                Assert.NotNull(chapter.dialogMediaChapterAtlas!.findAsset(address[(address.IndexOf('/') + 1)..], out _));
        }
        Assert.Empty(_log.Errors);
    }

    // Media name (the last part of the address) to address, for the catalogue's illustrations, flash pictures, videos and
    // animation templates.
    private static readonly string[] MediaFolders = ["media/", "Flashes/", "videos/", "templates/"];

    private static Dictionary<string, string> Catalogue()
    {
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "catalog.json"))).RootElement;
        return root.GetProperty("assets").EnumerateArray()
            .Select(a => a.GetProperty("address").GetString()!)
            .Where(a => MediaFolders.Any(f => a.StartsWith(f, StringComparison.Ordinal)))
            .ToDictionary(a => a[(a.IndexOf('/') + 1)..], a => a);
    }

    private static JsonElement DialogPoint(JsonElement chapter, string uid)
    {
        foreach (var point in Walk(chapter))
            if (point.ValueKind == JsonValueKind.Object && point.TryGetProperty("uid", out var u) && u.GetString() == uid) return point;
        throw new InvalidOperationException("No point " + uid + " in the dialog database");
    }

    // The media of the point's own dialogs: its sections and later-visit timelines (consequence sections play elsewhere).
    private static IEnumerable<string> AssetsNamed(JsonElement point)
        => point.EnumerateObject().Where(p => p.Name is "sections" or "visitedTimeline" or "conditionalTimelines")
            .SelectMany(p => Walk(p.Value))
            .Where(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out _)).Select(e => e.GetProperty("asset").GetString()!);

    private static IEnumerable<JsonElement> Walk(JsonElement e)
    {
        yield return e;
        var children = e.ValueKind switch
        {
            JsonValueKind.Object => e.EnumerateObject().Select(p => p.Value),
            JsonValueKind.Array => e.EnumerateArray(),
            _ => [],
        };
        foreach (var child in children)
        foreach (var inner in Walk(child))
            yield return inner;
    }
}
