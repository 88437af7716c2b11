/*
 * Checks the two halves of ShapeDrawer: Collect, which gathers the visible shapes in drawing
 * order, and Project, which turns a shape's world placement into window pixels. The Shape helper
 * builds objects in the current scene, so each test starts a Runtime first and disposes it at the
 * end. The expected numbers rest on 100 pixels per world unit, the origin at the window's centre
 * and a screen Y that grows downwards.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Xunit;

namespace Kestrane.Tests.Desktop;

public class ShapeDrawerTests
{
    private static ShapeRenderer Shape(string name, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        // With worldPositionStays false the local placement is kept, so the child takes on its
        // parent's position, rotation and scale.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Order = order;
        return shape;
    }

    [Fact]
    public void Collect_SortsByOrderKeepingHierarchyOrderForTies_AndSkipsHidden()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var back = Shape("Back", 0);
        var tieA = Shape("TieA", 5);
        // Child is below TieA in the hierarchy but has the lower order, so it must come out before
        // its parent.
        var child = Shape("Child", 1, tieA.Transform);
        var tieB = Shape("TieB", 5);
        var front = Shape("Front", -1);
        Shape("Disabled", 0).Enabled = false;
        Shape("Inactive", 0).GameObject.SetActive(false);
        // The parent is a shape too, so switching it off must hide both: the parent itself and a
        // child that is still active on its own.
        Shape("UnderInactive", 0, Shape("Parent", 0).Transform).Transform.Parent!.GameObject.SetActive(false);
        var drawer = new ShapeDrawer();

        drawer.Collect();

        var names = Enumerable.Range(0, drawer.VisibleCount).Select(i => drawer.GetVisible(i).Name).ToArray();
        Assert.Equal([front.Name, back.Name, child.Name, tieA.Name, tieB.Name], names);
    }

    [Fact]
    public void Collect_WhenCalledAgain_DoesNotAllocate()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        // Orders run down from 20 to 1, against creation order, so there is something to sort; the
        // odd shapes sit under parents of their own.
        for (var i = 0; i < 20; i++) Shape("S" + i, 20 - i, i % 2 == 0 ? null : new GameObject("P" + i).Transform);
        var drawer = new ShapeDrawer();
        // The first call may allocate while its buffers grow, so it stays outside the measurement.
        drawer.Collect();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) drawer.Collect();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The count shows that the measured calls really gathered the shapes and did not pass by
        // doing nothing.
        Assert.Equal(20, drawer.VisibleCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In the second row x is 640 + 1.5 * 100 = 790 and y is 360 - 2 * 100 = 160. Turning the Y
    /// axis over also negates the angle, so 30 becomes -30. The last row mirrors the shape with a
    /// scale of -1, and the size must still come out positive.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector2, Vector2, Vector2, float> Placements => new()
    {
        // position, z degrees, scale, size → centre px, size px, screen degrees
        { Vector3.Zero, 0f, Vector3.One, Vector2.One, new Vector2(640f, 360f), new Vector2(100f, 100f), 0f },
        { new Vector3(1.5f, 2f, 0f), 0f, Vector3.One, new Vector2(2f, 1f), new Vector2(790f, 160f), new Vector2(200f, 100f), 0f },
        { new Vector3(-1f, -1f, 0f), 30f, new Vector3(2f, 0.5f, 1f), Vector2.One, new Vector2(540f, 460f), new Vector2(200f, 50f), -30f },
        { Vector3.Zero, -90f, new Vector3(-1f, 1f, 1f), Vector2.One, new Vector2(640f, 360f), new Vector2(100f, 100f), 90f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Project_MapsWorldUnitsToPixelsFromWindowCentreWithYUp(
        Vector3 position, float degrees, Vector3 scale, Vector2 size, Vector2 centre, Vector2 pixels, float screenDegrees)
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var shape = Shape("S", 0);
        shape.Size = size;
        shape.Transform.Position = position;
        shape.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        shape.Transform.LocalScale = scale;

        var placed = ShapeDrawer.Project(shape, 1280, 720);

        Assert.Equal(centre.X, placed.Centre.X, 3);
        Assert.Equal(centre.Y, placed.Centre.Y, 3);
        Assert.Equal(pixels.X, placed.Size.X, 3);
        Assert.Equal(pixels.Y, placed.Size.Y, 3);
        Assert.Equal(screenDegrees, placed.RotationDegrees, 3);
    }

    [Fact]
    public void Project_UsesWorldPlacementOfChildren()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(1f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        var child = Shape("Child", 0, parent);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // The child's world position is (1, 2), so in this window the centre is 400 + 100 = 500
        // across and 300 - 200 = 100 down. The pixels per unit are the same as at 1280 × 720.
        var placed = ShapeDrawer.Project(child, 800, 600);

        // One local unit along the parent's +X, turned to world +Y and doubled.
        Assert.Equal(500f, placed.Centre.X, 3);
        Assert.Equal(100f, placed.Centre.Y, 3);
        Assert.Equal(200f, placed.Size.X, 3);
        Assert.Equal(-90f, placed.RotationDegrees, 3);
    }
}
