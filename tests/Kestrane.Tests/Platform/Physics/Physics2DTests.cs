/*
 * Tests 2D ray casts, point and area overlaps and bounds checks against boxes and circles placed
 * in a live runtime. Each test builds its colliders, mostly through Box, and queries Physics2D at
 * once without running a frame, so new colliders and changes to Enabled or rotation must count
 * immediately. A zero direction turns a ray cast into a test of the shapes under one point.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Physics;

public sealed class Physics2DTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test or data row gets its
    /// own runtime, and Dispose ends it afterwards.
    /// </summary>
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    private static BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(position, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The wall is 1 wide and centred on x = 5, so its near face is at 4.5: an unlimited ray from
    /// the origin hits there and one of length 4 falls short. The disc, centred on x = -3 with
    /// radius 1, is met at -2, a distance of 2.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, string?, float> Casts => new()
    {
        // origin, direction, distance → collider hit (null for none), distance
        { new Vector2(0, 0), new Vector2(1, 0), float.PositiveInfinity, "Wall", 4.5f },
        { new Vector2(0, 0), new Vector2(1, 0), 4f, null, 0f },
        { new Vector2(5, 0), new Vector2(1, 0), 10f, "Wall", 0f },
        // Within the contact offset of a face counts as on it; just outside it does not.
        { new Vector2(4.499996f, 0), new Vector2(1, 0), 1f, "Wall", 0f },
        { new Vector2(4.49f, 0), new Vector2(1, 0), 1f, "Wall", 0.01f },
        { new Vector2(0, 3), new Vector2(0, -1), 10f, "Ground", 3.5f },
        { new Vector2(0, 0), new Vector2(-1, 0), 10f, "Disc", 2f },
        { new Vector2(-3, 0.2f), Vector2.Zero, float.PositiveInfinity, "Disc", 0f },
        { new Vector2(0, 5), Vector2.Zero, float.PositiveInfinity, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Raycast_FindsTheNearestShape_AndReportsZeroFromInside(Vector2 origin, Vector2 direction, float distance, string? expected, float expectedDistance)
    {
        Box("Wall", new Vector2(5, 0), new Vector2(1, 4));
        Box("Ground", new Vector2(0, -2f), new Vector2(20, 1)).Offset = new Vector2(0, 1);
        var disc = new GameObject("Disc");
        disc.Transform.Position = new Vector3(-3, 0, 0);
        disc.AddComponent<CircleCollider2D>().Radius = 1f;

        // The ground sits at y -2 with an offset of 1: its top edge is at y -0.5.
        var hit = Physics2D.Raycast(origin, direction, distance);

        Assert.Equal(expected, hit.Collider?.Name);
        if (expected is not null)
        {
            Assert.Equal(expectedDistance, hit.Distance, 4);
            // A zero direction is kept out of Normalize, which would divide by a zero length and
            // give NaN. The expected point is then the origin itself.
            Assert.Equal(origin + (direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction)) * expectedDistance, hit.Point);
        }
    }

    [Fact]
    public void Queries_HonourLayersEnabledFlagAndRotation()
    {
        var box = Box("Box", new Vector2(0, 0), new Vector2(4, 1), layer: 8);
        // The quarter turn makes the 4 by 1 box 1 wide and 4 tall. So (0.2, 1.8) lies inside,
        // (1.8, 0.2) lies outside, and a ray from x = 3 going left meets the face at 0.5 after 2.5
        // units.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0.2f, 1.8f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.8f, 0.2f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.2f, 1.8f), layerMask: 1 << 0));
        var hit = Physics2D.Raycast(new Vector2(3, 0), new Vector2(-1, 0), 10f, 1 << 8);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(1f, hit.Normal.X, 4);
        Assert.Equal(0f, hit.Normal.Y, 4);

        // Switched off and on within a frame, as a stacked point cast does.
        box.Enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(0, 0), Vector2.Zero, float.PositiveInfinity, 1 << 8).IsHit);
        box.Enabled = true;
        Assert.True(Physics2D.Raycast(new Vector2(0, 0), Vector2.Zero, float.PositiveInfinity, 1 << 8).IsHit);
    }

    [Fact]
    public void StackedPointCast_ListsEveryShapeUnderThePoint_InAStableOrder()
    {
        var first = Box("First", Vector2.Zero, new Vector2(2, 2));
        var second = Box("Second", Vector2.Zero, new Vector2(3, 3));
        var third = Box("Third", Vector2.Zero, new Vector2(4, 4));
        third.IsTrigger = true;

        // The second pass shows that switching colliders off and on leaves the order alone. They
        // are switched back on in reverse, so if order followed enabling, the second pass would
        // meet the trigger first and stop with one hit.
        for (var pass = 0; pass < 2; pass++)
        {
            // Cast, switch the hit off, cast again, until a trigger; then switch them all back on.
            var hits = new List<Collider2D>();
            while (Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero).Collider is { } hit)
            {
                hits.Add(hit);
                // Disabling the hit uncovers the next shape and also ensures the loop ends, even
                // if no trigger is found.
                hit.Enabled = false;
                if (hit.IsTrigger) break;
            }
            for (var i = hits.Count - 1; i >= 0; i--) hits[i].Enabled = true;
            Assert.Equal([first, second, third], hits);
        }
    }

    [Fact]
    public void BoundsOverlaps_AndAreaQueries()
    {
        var a = Box("A", new Vector2(0, 0), new Vector2(2, 2));
        var b = Box("B", new Vector2(1.5f, 0), new Vector2(1, 1));
        var c = Box("C", new Vector2(5, 5), new Vector2(1, 1));

        // Touching counts as overlapping: a ends at x = 1, exactly where b begins.
        Assert.True(Physics2D.BoundsOverlap(a.Bounds, b.Bounds));
        Assert.False(Physics2D.BoundsOverlap(a.Bounds, c.Bounds));
        Assert.True(a.Bounds.Contains(new Vector3(0.5f, 0.5f, 0)));
        Assert.True(new Bounds(Vector3.Zero, Vector3.One).Intersects(new Bounds(new Vector3(1, 0, 0), Vector3.One)));
        var found = new List<Collider2D>();
        // The area reaches x = 1.2, past b's left edge at 1, so it finds both boxes. The return
        // value is the number of colliders put in the list.
        Assert.Equal(2, Physics2D.OverlapArea(new Vector2(-0.5f, -0.5f), new Vector2(1.2f, 0.1f), found));
        Assert.Equal([a, b], found);
    }
}
