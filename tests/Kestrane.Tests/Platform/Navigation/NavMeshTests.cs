/*
 * Tests path finding and point sampling on meshes built from JSON outlines, holes and links.
 * Surface puts a map into the scene, after which the static NavMesh answers queries without a
 * frame being stepped. Expected routes come from hand-computed corners or from the brute-force
 * helpers Shortest and CrossesBlock, which know the yard's block by its coordinates. Map, Surface
 * and Near are also used by the agent tests, so changing the map's numbers breaks expectations
 * there as well.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Navigation;

public sealed class NavMeshTests : IDisposable
{
    // A 10 × 10 yard with a 4 × 4 block in the middle, an island joined to it by a link, and an island out of reach.
    internal const string Map = """
        {
          "Polygons": [
            { "Outline": [[0, 0], [10, 0], [10, 10], [0, 10]], "Holes": [[[3, 3], [3, 7], [7, 7], [7, 3]]] },
            { "Outline": [[25, 0], [25, 5], [20, 5], [20, 0]] },
            { "Outline": [[40, 0], [45, 0], [45, 5], [40, 5]] }
          ],
          "Links": [ { "Start": [9, 0, 1], "End": [21, 0, 1] } ]
        }
        """;

    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Outline and link coordinates are relative to the ground object, so the position shifts the
    /// whole map. The surface belongs to the running runtime, which must be started first.
    /// </summary>
    internal static NavMeshSurface Surface(string json = Map, Vector3 position = default)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = position;
        var surface = go.AddComponent<NavMeshSurface>();
        surface.Data = DataAssetReader.Read<NavMeshData>(json, "map.json");
        return surface;
    }

    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    internal static void Near(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        // Equal counts come first, since the loop indexes both lists by the expected length.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Near(expected[i], actual[i]);
    }

    /// <summary>
    /// Sums the legs between neighbouring corners; a path with fewer than two corners has length 0.
    /// </summary>
    private static float Length(NavMeshPath path)
    {
        var sum = 0f;
        for (var i = 1; i < path.Corners.Count; i++) sum += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        return sum;
    }

    [Fact]
    public void Path_GoesRoundTheHole_PulledTautOnItsCorners()
    {
        Surface();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(4, path.Corners.Count);
        Near(new Vector3(1, 0, 5), path.Corners[0]);
        Near(new Vector3(9, 0, 5), path.Corners[3]);
        // Both ways round the block are equally long, so either is accepted. The first bend
        // decides the side, and the second must lie on the same one.
        var side = MathF.Round(path.Corners[1].Z);
        Assert.True(side is 3f or 7f, $"first turn at z {side}");
        Near(new Vector3(3, 0, side), path.Corners[1]);
        Near(new Vector3(7, 0, side), path.Corners[2]);
        Assert.Equal(4f + 2f * MathF.Sqrt(8f), Length(path), 3);
    }

    [Fact]
    public void ManyPaths_AcrossTheYard_AreTheShortest_AndNeverCutThroughTheBlock()
    {
        Surface();
        var path = new NavMeshPath();
        // The fixed seed repeats the same 300 pairs on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (var n = 0; n < 300; n++)
        {
            var a = RandomYardPoint(random);
            var b = RandomYardPoint(random);
            // One path object serves all rounds, so each call must replace the corners of the one
            // before.
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            Near(a, path.Corners[0]);
            Near(b, path.Corners[^1]);
            for (var i = 1; i < path.Corners.Count; i++)
                Assert.False(CrossesBlock(path.Corners[i - 1], path.Corners[i]), $"{a} → {b}: {string.Join(" ", path.Corners)}");
            // An upper bound is enough: a path cannot be shorter than the shortest way without
            // cutting the block, which the loop above rules out.
            Assert.True(Length(path) <= Shortest(a, b) + 1e-3f, $"{a} → {b} is not the shortest way: {string.Join(" ", path.Corners)}");
        }
    }

    // The shortest way round the block: straight, or bending at its corners (Dijkstra over the four).
    private static float Shortest(Vector3 a, Vector3 b)
    {
        // Node 0 is the start and node 1 the goal, followed by the block's four corners. From (1,
        // 5) to (9, 5) the direct edge is barred, so the result is √8 + 4 + √8, about 9.66.
        Vector3[] nodes = [a, b, new(3, 0, 3), new(7, 0, 3), new(7, 0, 7), new(3, 0, 7)];
        var d = new float[nodes.Length];
        var done = new bool[nodes.Length];
        Array.Fill(d, float.PositiveInfinity);
        d[0] = 0f;
        for (var k = 0; k < nodes.Length; k++)
        {
            var u = -1;
            // Takes the nearest unfinished node. Each round finishes one node, so there is still
            // one to find in the last round and u never stays at -1.
            for (var i = 0; i < nodes.Length; i++)
                if (!done[i] && (u < 0 || d[i] < d[u])) u = i;
            done[u] = true;
            // Two nodes are joined only if the straight line between them stays out of the block.
            for (var v = 0; v < nodes.Length; v++)
                if (!done[v] && !CrossesBlock(nodes[u], nodes[v])) d[v] = MathF.Min(d[v], d[u] + Vector3.Distance(nodes[u], nodes[v]));
        }
        return d[1];
    }

    /// <summary>
    /// Draws until the point lies outside the square from 2.9 to 7.1, which keeps it 0.1 clear of
    /// the block. About 18 in 100 draws are thrown away.
    /// </summary>
    private static Vector3 RandomYardPoint(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 10f, 0f, random.NextSingle() * 10f);
            if (p.X < 2.9f || p.X > 7.1f || p.Z < 2.9f || p.Z > 7.1f) return p;
        }
    }

    // Whether the segment passes through the inside of the block (3..7 on both axes), edges excepted.
    private static bool CrossesBlock(Vector3 a, Vector3 b)
    {
        // Samples 199 points between the ends. The margin of 0.01 lets a path run along an edge or
        // touch a corner without counting as a crossing.
        for (var k = 1; k < 200; k++)
        {
            var p = Vector3.Lerp(a, b, k / 200f);
            if (p.X > 3.01f && p.X < 6.99f && p.Z > 3.01f && p.Z < 6.99f) return true;
        }
        return false;
    }

    [Fact]
    public void Path_InAConcaveOutline_BendsAtItsInnerCorners()
    {
        // The outline is a U: a notch between x 2 and 4 reaches down to z 2, so the way from one
        // arm to the other bends at (2, 2) and (4, 2).
        Surface("""{ "Polygons": [ { "Outline": [[0, 0], [6, 0], [6, 5], [4, 5], [4, 2], [2, 2], [2, 5], [0, 5]] } ] }""");
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 4), new Vector3(5, 0, 4), NavMesh.AllAreas, path));

        Near([new Vector3(1, 0, 4), new Vector3(2, 0, 2), new Vector3(4, 0, 2), new Vector3(5, 0, 4)], path.Corners);
    }

    [Fact]
    public void Diagonal_ThroughTheCornersOfAGridOfBlocks_GoesRoundThem()
    {
        var holes = new List<string>();
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                // Blocks 4 wide start at 4, 14, 24 and 34 on both axes, leaving lanes of 6 between
                // them. The line x = z runs through the corners and insides of the four on the
                // diagonal.
                int x = 4 + i * 10, z = 4 + j * 10;
                holes.Add($"[[{x}, {z}], [{x}, {z + 4}], [{x + 4}, {z + 4}], [{x + 4}, {z}]]");
            }
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        Surface($$"""{ "Polygons": [ { "Outline": [[0, 0], [40, 0], [40, 40], [0, 40]], "Holes": [{{string.Join(", ", holes)}}] } ] }""");
        var path = new NavMeshPath();

        // The straight line touches the blocks only at corners but runs through their insides.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(39, 0, 39), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        for (var k = 1; k < path.Corners.Count; k++)
            for (var step = 1; step < 400; step++)
            {
                var p = Vector3.Lerp(path.Corners[k - 1], path.Corners[k], step / 400f);
                // The remainder gives the place within a 10-unit cell counted from a block's near
                // edge: x 17 gives 3, inside the block's 0 to 4, and x 19 gives 5, in the lane.
                // Below 4 the remainder is negative, which counts as outside.
                var inX = (p.X - 4f) % 10f;
                var inZ = (p.Z - 4f) % 10f;
                Assert.False(p.X > 4f && p.Z > 4f && inX > 0.01f && inX < 3.99f && inZ > 0.01f && inZ < 3.99f && p.X < 38f && p.Z < 38f,
                    $"the path runs through a block at {p}: {string.Join(" ", path.Corners)}");
            }
    }

    [Fact]
    public void StraightLine_HasTwoCorners_AndSurfacesArePlacedByTheirTransform()
    {
        // Moves the map by (100, 2, 0), so the yard's (1, 0, 1) is found at (101, 2, 1).
        Surface(position: new Vector3(100, 2, 0));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(101, 2, 1), new Vector3(109, 2, 2), NavMesh.AllAreas, path));

        Near([new Vector3(101, 2, 1), new Vector3(109, 2, 2)], path.Corners);
    }

    [Fact]
    public void Path_CrossesTheLink_BothWays()
    {
        Surface();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(24, 0, 4), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Near([new Vector3(1, 0, 1), new Vector3(9, 0, 1), new Vector3(21, 0, 1), new Vector3(24, 0, 4)], path.Corners);

        // The link is written with one start and one end but must also work backwards.
        Assert.True(NavMesh.CalculatePath(new Vector3(24, 0, 4), new Vector3(1, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Only the link's ends are checked: the straight line from (9, 1) to (1, 9) runs through
        // the block, so more bends follow on either side of it.
        Near(new Vector3(21, 0, 1), path.Corners[1]);
        Near(new Vector3(9, 0, 1), path.Corners[2]);
    }

    [Fact]
    public void UnreachableTarget_GivesAPartialPath_AndOffMeshEndsAnInvalidOne()
    {
        Surface();
        var path = new NavMeshPath();

        // No link leads to the third polygon. A partial path still counts as success, and the
        // status tells it from a complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(42, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // The reachable point nearest to the target is the far edge of the linked island.
        Near(new Vector3(25, 0, 2), path.Corners[^1]);

        // The path object still holds the partial route, so this also proves that a failed query
        // clears the old corners.
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(60, 0, 60), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
        // Both ends are on the mesh, but a mask with only bit 3 set admits no area of this map.
        Assert.False(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(2, 0, 2), 1 << 3, path));
    }

    /// <summary>
    /// The block's centre is 2 from its nearest edge, so a reach of 2.5 finds the mesh and 1 does
    /// not. The point at x 12 is 2 beyond the yard, and a point on the mesh is found even with
    /// reach 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 2.5f, true, 2f)]
    [InlineData(5f, 5f, 1f, false, 0f)]
    [InlineData(12f, 5f, 3f, true, 2f)]
    [InlineData(2f, 2f, 0f, true, 0f)]
    public void SamplePosition_FindsTheNearestMeshPointWithinTheDistance(float x, float z, float max, bool found, float distance)
    {
        Surface();

        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, max, NavMesh.AllAreas));
        if (found) Assert.Equal(distance, hit.Distance, 4);
    }

    [Theory]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.8f, 0.05f)]
    public void SamplePosition_OfAPointOverALongThinTriangle_IsThePointItself(float along, float across)
    {
        // One sliver 47 units long, far from the origin, as the fan round a lake's shore leaves them.
        Surface("""{ "Polygons": [ { "Outline": [[1.5, 39.5], [29.2, 1.5], [28.9, 2.3]] } ] }""");
        Vector2 a = new(1.5f, 39.5f), b = new(29.2f, 1.5f), c = new(28.9f, 2.3f);
        // The weights of b and c are along and across * (1 - along), which add up to less than 1
        // in each row, so the point lies inside the triangle. The vector's Y is the world's z.
        var p = a + (b - a) * along + (c - a) * across * (1 - along);

        Assert.True(NavMesh.SamplePosition(new Vector3(p.X, 0, p.Y), out var hit, NavMesh.OnMeshDistance));
        Assert.Equal(0f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BadPolygons_AreLeftOutWithAnError(bool cutWhenRead)
    {
        using var log = new LogRecorder();
        // The first outline has two points and the second has a hole outside its edge, so each
        // polygon is unusable for its own reason.
        var surface = Surface("""{ "Polygons": [ { "Outline": [[0, 0], [1, 0]] }, { "Outline": [[0, 0], [4, 0], [4, 4]], "Holes": [[[10, 10], [11, 10], [11, 11]]] } ] }""");
        // Cuts the polygons ahead of the query in one case and leaves that to the surface in the
        // other; both must report the same errors.
        if (cutWhenRead) surface.Data!.Prepare();

        // The point lies inside the second outline, so finding nothing proves that a bad hole
        // drops the whole polygon.
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 0, 0.5f), out _, 0.1f));
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Message.Contains("polygon 0") && e.Message.Contains("at least 3"));
        Assert.Contains(log.Errors, e => e.Message.Contains("polygon 1") && e.Message.Contains("hole"));
    }

    [Fact]
    public void DisablingTheSurface_EmptiesTheMesh()
    {
        var surface = Surface();
        // Shows that the mesh was there before, so the miss below is due to disabling the surface.
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0, 1), out _, 0.1f));

        surface.Enabled = false;

        Assert.False(NavMesh.SamplePosition(new Vector3(1, 0, 1), out _, 0.1f));
    }

    [Fact]
    public void AMapCutWhenRead_GivesTheSameWays_AndAPolygonChangedAfterwardsIsCutAgain()
    {
        var surface = Surface();
        surface.Data!.Prepare();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(4, path.Corners.Count);

        surface.Data.Polygons[0].Holes = [];
        // The changed polygon is picked up by this rebuild: without the hole the way is straight
        // and has two corners instead of four.
        surface.BuildNavMesh();

        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void ADataAsset_IsPreparedByItsLoader()
    {
        var assets = new Kestrane.Platform.Assets.AssetSystem(Kestrane.Platform.Assets.AssetCatalog.Load(Path.Combine(RepositoryContent.Folder, "catalog.json"), RepositoryContent.Folder));
        assets.RegisterLoader(new Kestrane.Platform.Assets.DataAssetLoader([]));
        var data = (NavMeshData)assets.LoadNow("navigation/ch1_map");

        // The test makes no surface and runs no query, so the cutting must have happened during
        // loading.
        Assert.True(data.IsCut);
    }
}
