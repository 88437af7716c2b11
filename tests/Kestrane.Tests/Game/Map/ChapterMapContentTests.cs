/*
 * Opens shipped chapters by labels such as "ch1_the" and holds their scenes against the dialog
 * data, the navigation mesh and the asset catalogue. Open, Log, Game and AllChapters come from the
 * base class. MapPoints gives the open chapter's points ids like "ppf2" or "pr3"; that one id
 * format ties a point on the map to the dialog database, to the expected tables here and, behind
 * the label, to the uids of the dialog JSON. The preload test reads the JSON and the catalogue
 * straight from the content folder, so the game's media references are compared with the raw data
 * and not with themselves.
 */
using System.Numerics;
using System.Text.Json;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Tests.Support;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Map;

/// <summary>The shipped chapter maps against the shipped dialog database: each chapter's points, where they lie and
/// the media they preload.</summary>
public sealed class ChapterMapContentTests : ChapterContentTestBase
{
    /// <summary>
    /// Labels for the preload test, which opens a dialog file named after each one, so a label
    /// added here needs its own JSON file in the dialogs folder.
    /// </summary>
    public static TheoryData<string> Chapters => ["ch0_the", "ch0_ast", "ch1_the", "ch1_ast"];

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

    // "ppo1", "ppf2", "pr3" of every map point.
    private static IEnumerable<(string Id, MapProximityObject Point)> MapPoints(ChapterController chapter)
        => chapter.getPps().Select(p => (p.getShortPpId(), (MapProximityObject)p))
            .Concat(chapter.prs.Select(p => ("pr" + p.prIndex, (MapProximityObject)p)));

    /// <summary>
    /// Builds ids in the same format as MapPoints, so that the two lists can be compared as plain
    /// strings. A zone without a ppo adds only its ppfs; a zone with ppo 2 and ppfs 3 and 4 gives
    /// "ppo2", "ppf3", "ppf4". Reaction points belong to the chapter, not to a zone, and come last.
    /// </summary>
    private static IEnumerable<string> DialogPointIds(DbDialogChapter chapter)
        => chapter.zones.SelectMany(z => (z.Ppo is { } ppo ? [ppo] : Array.Empty<DbDialogPassagePoint>()).Concat(z.ppfs))
            .Select(p => p.ppType.ToString() + p.ppIndex)
            .Concat(chapter.reactionPoints.Select(r => "pr" + r.prIndex));

    /// <summary>
    /// The expected ids come from the dialog database where it knows the chapter, otherwise from
    /// ChapterPps, whose row is picked by the digit in the label: "ch2_the"[2] - '0' is 2. Both
    /// sides are sorted, because the order of points on the map carries no meaning here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryChapter_HoldsItsPassagePoints_AndEveryPointOfTheDialogChapter(string label)
    {
        var chapter = Open(label);
        var onMap = MapPoints(chapter).Select(p => p.Id).ToArray();
        // Checked on its own, since an id doubled both on the map and in the database would still
        // pass the comparison below.
        Assert.Equal(onMap.Length, onMap.Distinct().Count());
        // A chapter with dialogs holds the points they name; one without holds all its passage points.
        if (KstQueries.getDialogAtlas()!.getChapter(chapter.thisPerso, chapter.thisChapter) is { } db)
            Assert.Equal(DialogPointIds(db).Order(), onMap.Order());
        else
            Assert.Equal(ChapterPps[label[2] - '0'].Append("ppo0").Order(), onMap.Order());
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Walks the map as a growing set of places the avatar can start from, beginning at ppo 0's
    /// teleport target. Each pass takes the points reachable from a known start and adds their
    /// gates as new starts; the passes end when one reaches nothing new. Whatever is left then
    /// cannot be reached at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllChapters))]
    public void EveryPoint_LiesOnTheNavigationMesh_IsReachableFromPpo0_AndKeepsClearOfTheOthers(string label)
    {
        var chapter = Open(label);
        var points = MapPoints(chapter).ToList();
        // One path object serves all the queries: each calculation refills it, so its status has
        // to be read before the next one.
        var path = new NavMeshPath();
        // The avatar walks (over the ladders) from ppo 0, and from the gate of each teleport of a point it reached.
        var starts = new List<Vector3> { chapter.getPassagePoint(PpType.ppo, 0)!.teleportTarget!.Position };
        // A copy, because points must stay whole for the overlap check at the end.
        var left = points.ToList();
        // A gate found late in a pass may open the way to a point already skipped, so another pass
        // follows as long as the last one removed something. Each repeated pass has at least one
        // point fewer, which guarantees an end.
        for (var reached = true; reached && left.Count > 0;)
        {
            reached = false;
            // Iterates over a snapshot, since reached points are removed from left inside the
            // loop.
            foreach (var (id, point) in left.ToList())
            {
                // Places the avatar may be sent to for this point: the point itself, its teleport
                // target if it has one, and the children of its destination container.
                var spots = new List<Vector3> { point.Transform.Position };
                if (point is MapPassagePoint { teleportTarget: { } target }) spots.Add(target.Position);
                spots.AddRange(point.destinationPositionsContainer!.Children.Select(c => c.Position));
                // The sample may look as far as OnMeshDistance, but the mesh it finds must be less
                // than 0.01 away, so a spot that merely lies near a path fails.
                foreach (var spot in spots)
                    Assert.True(NavMesh.SamplePosition(spot, out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"{id}: {spot} is off the navigation mesh");
                // One single start must reach all the spots; reaching them from different starts
                // does not count. The status is compared with PathComplete's value Complete, so a
                // path that stops short is refused as well. A point that fails stays in left for
                // the next pass.
                if (!starts.Any(from => spots.All(spot => NavMesh.CalculatePath(from, spot, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.Complete))) continue;
                left.Remove((id, point));
                reached = true;
                // A gate counts as a start only once its own point is reached. That order is sound
                // because the gate fires after the point's dialog, which the trigger assertion
                // makes sure of.
                foreach (var gate in point.GameObject.GetComponents<MapTeleportEvent>())
                {
                    Assert.Equal(eMapEventTriggers.afterDialog, gate.trigger);
                    Assert.True(NavMesh.SamplePosition(gate.getGatePos(), out var hit, NavMesh.OnMeshDistance) && hit.Distance < 0.01f, $"{id}: its gate {gate.getGatePos()} is off the navigation mesh");
                    starts.Add(gate.getGatePos());
                }
            }
        }
        Assert.True(left.Count == 0, $"no path from ppo0 to {string.Join(", ", left.Select(p => p.Id))}, on foot, by ladders or through the gates");
        foreach (var (a, pa) in points)
        foreach (var (b, pb) in points)
        {
            // Takes each pair once and skips a point against itself: "ppf1" with "ppo1" is
            // measured, "ppo1" with "ppf1" is not.
            if (string.CompareOrdinal(a, b) >= 0) continue;
            // Measured on the ground plane, X and Z only, so two points at different heights still
            // have to keep apart.
            var gap = Vector2.Distance(new Vector2(pa.Transform.Position.X, pa.Transform.Position.Z), new Vector2(pb.Transform.Position.X, pb.Transform.Position.Z));
            Assert.True(gap > Radius(pa) + Radius(pb), $"{a} and {b} are {gap} apart: their radii overlap");
        }
    }

    public static TheoryData<string> LastChapter => ["ch5_the", "ch5_ast"];

    /// <summary>
    /// Works by index: box, tile list and excluded list number i all belong to the sub-map with the
    /// letter 'A' + i, so the three arrays below must keep the order A, B, C.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastChapter))]
    public void TheLastChapter_LaysItsThreeSubMapsSideBySide_WithItsPointsOnThem_AndGatesFromEachLastPpoToTheNext(string label)
    {
        var chapter = Open(label);
        var map = Assert.IsType<MapBackgroundControllerLastChapter>(chapter.MapBackgroundController);
        Assert.Equal(["A", "B", "C"], map.Transform.Children.Select(c => c.Name));
        BoxCollider[] boxes = [map.mapACollider!, map.mapBCollider!, map.mapCCollider!];
        List<MapTile>[] tiles = [map.TilesA, map.TilesB, map.TilesC];
        for (var i = 0; i < 3; i++)
        {
            // The count and the last tile agree with a grid of 6 by 8 tiles numbered from zero: 6
            // * 8 = 48, ending at x 5, y 7.
            Assert.Equal(48, tiles[i].Count);
            Assert.Equal((5, 7), (tiles[i][^1].x, tiles[i][^1].y));
            // Each lies a map's width east of the one before.
            Assert.Equal(boxes[0].Bounds.Center.X + i * boxes[0].Size.X, boxes[i].Bounds.Center.X, 3);
        }
        // Names the box over a position, ignoring height. The upper bounds are exclusive, so a
        // position on the edge between two neighbours belongs to the eastern one only. Outside all
        // boxes FindIndex gives -1 and the result is "@", the character before 'A', which matches
        // no expected letter.
        string SubMap(Vector3 at) => ((char)('A' + Array.FindIndex(boxes, b => at.X >= b.Bounds.Min.X && at.X < b.Bounds.Max.X
            && at.Z >= b.Bounds.Min.Z && at.Z < b.Bounds.Max.Z))).ToString();
        // Each sub-map holds a zone of the story: ppf 1 and ppo 1 on A, whose gate leads into B, where ppf 2 and ppo 2
        // lie; ppo 2's gate leads into C, to ppo 3.
        var expected = new Dictionary<string, string> { ["ppo0"] = "A", ["ppo1"] = "A", ["ppf1"] = "A", ["ppf2"] = "B", ["ppo2"] = "B", ["ppo3"] = "C" };
        // Compares whole dictionaries, so an extra or missing point fails as much as one on the
        // wrong sub-map.
        Assert.Equal(expected, MapPoints(chapter).ToDictionary(p => p.Id, p => SubMap(p.Point.Transform.Position)));
        var gates = MapPoints(chapter).SelectMany(p => p.Point.GameObject.GetComponents<MapTeleportEvent>().Select(e => (p.Id, Into: SubMap(e.getGatePos()))));
        Assert.Equal([("ppo1", "B"), ("ppo2", "C")], gates.OrderBy(g => g.Id));

        // An excluded tile, never loaded, holds no ground of its sub-map (the far end of C is left void).
        var data = map.interChapterData!;
        // Each entry is a pair, x at index 0 and y at index 1, matched against the tile's own x
        // and y.
        List<int[]>[] excluded = [data.ch5AExcludedTiles, data.ch5BExcludedTiles, data.ch5CExcludedTiles];
        // Keeps the loop below from passing for C merely because there was nothing to look at.
        Assert.NotEmpty(data.ch5CExcludedTiles);
        for (var i = 0; i < 3; i++)
            foreach (var tile in tiles[i].Where(t => excluded[i].Any(p => p[0] == t.x && p[1] == t.y)))
                Assert.False(HasGround(tile.Transform.Position, map.TileWidth), $"sub-map {(char)('A' + i)}: tile {tile.x}/{tile.y} is excluded but holds ground");
    }

    /// <summary>
    /// Probes the square tile at the centres of half-unit cells and stops at the first one with
    /// mesh close by. For a width of 2 the offsets are -0.75, -0.25, 0.25 and 0.75 on both axes, 16
    /// probes in all. The offset has no height, so the mesh must lie within 0.3 of the tile's own
    /// level to be found.
    /// </summary>
    private static bool HasGround(Vector3 centre, float width)
    {
        for (var x = -width / 2 + 0.25f; x < width / 2; x += 0.5f)
            for (var z = -width / 2 + 0.25f; z < width / 2; z += 0.5f)
                if (NavMesh.SamplePosition(centre + new Vector3(x, 0, z), out var hit, 0.3f) && hit.Distance < 0.3f) return true;
        return false;
    }

    /// <summary>
    /// The widest sphere on the point or below it decides its reach. Max throws on an empty
    /// sequence, so a point without any sphere collider fails the test instead of counting as
    /// radius zero.
    /// </summary>
    private static float Radius(MapProximityObject point) => point.GameObject.GetComponentsInChildren<SphereCollider>().Max(c => c.Radius);

    /// <summary>
    /// Compares two sets of addresses per point, the media named by its dialog lines and the
    /// references it holds, then loads the references to see that the names resolve at run time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chapters))]
    public void EveryPoint_PreloadsTheCataloguedMediaItsLinesName_AndNothingElse(string label)
    {
        var chapter = Open(label);
        var catalogue = Catalogue();
        var dialogs = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "dialogs", label + ".json"))).RootElement;
        foreach (var (id, point) in MapPoints(chapter))
        {
            // Names that the catalogue lacks give null and are dropped by OfType, so they are not
            // expected among the references.
            var named = AssetsNamed(DialogPoint(dialogs, label + "_" + id)).Select(n => catalogue.GetValueOrDefault(n)).OfType<string>().ToHashSet();
            // A passage point also brings its sound set.
            if (point is MapPassagePoint) named.Add("templates/" + label + "_" + id + SndController.PpSoundSetSuffix);
            var refs = point.mediaRefs.Select(r => r.Address).ToHashSet();
            Assert.True(named.SetEquals(refs), $"{id}: preloads [{string.Join(", ", refs)}], its lines name [{string.Join(", ", named)}]");
            // With nothing to load there is neither a wait nor a lookup to check.
            if (refs.Count == 0) continue;

            // Once loaded, the chapter's media catalogue finds each of them by the name its lines give.
            point.loadAsyncMediaRefs();
            // Loading finishes in the background, so the game is stepped until the point reports
            // it; looking up the assets earlier could miss them.
            Game!.Runtime.StepUntilBackground(() => point.IsMediaRefsLoaded);
            // Only the folder up to the first slash is cut off, as in Catalogue: "media/a" is
            // looked up as "a".
            foreach (var address in refs)
                Assert.NotNull(chapter.dialogMediaChapterAtlas!.findAsset(address[(address.IndexOf('/') + 1)..], out _));
        }
        Assert.Empty(Log.Errors);
    }

    // Media name (the last part of the address) to address, for the catalogue's illustrations, flash pictures, videos and
    // animation templates.
    private static readonly string[] MediaFolders = ["media/", "Flashes/", "videos/", "templates/"];

    /// <summary>
    /// Keyed by the address without its leading folder, as dialog lines name their media.
    /// ToDictionary throws on a repeated key, so a name must be unique across all four folders:
    /// "media/a" and "videos/a" together would break it.
    /// </summary>
    private static Dictionary<string, string> Catalogue()
    {
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "catalog.json"))).RootElement;
        return root.GetProperty("assets").EnumerateArray()
            .Select(a => a.GetProperty("address").GetString()!)
            .Where(a => MediaFolders.Any(f => a.StartsWith(f, StringComparison.Ordinal)))
            .ToDictionary(a => a[(a.IndexOf('/') + 1)..], a => a);
    }

    /// <summary>
    /// Returns the first object with this uid, depth first. A missing point throws, so that it
    /// cannot pass as one that names no media.
    /// </summary>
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

    /// <summary>
    /// Yields the element itself, then everything beneath it, parents before children. Objects pass
    /// on only their values, so property names are lost and callers test the yielded objects for
    /// the property they need. Strings, numbers and other plain values have no children and end the
    /// recursion.
    /// </summary>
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
