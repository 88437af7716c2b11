/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, and how it follows its parents. Size is the span between the anchors plus the size
 * delta, so a negative delta shrinks a stretched rectangle. Rect is measured from the pivot in
 * local space, while WorldRect and GetWorldCorners give screen positions for these canvases. Tests
 * place a parent of known size with the fixture and read the results directly, without stepping a
 * frame.
 */
using Xunit;
using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Platform.Ui;

public class RectTransformTests
{
    // Parent: a 400 × 200 box whose lower-left corner is at screen (100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 40f, 20f, 280f, 140f, 320f, 160f)] // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 40f, 20f, 110f, 55f, 150f, 75f)] // lower-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -5f, 40f, 20f, 450f, 225f, 490f, 245f)] // upper-right anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 110f, 55f, 490f, 245f)] // stretched with 10 / 5 insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, -40f, 50f, 120f, 170f, 480f, 220f)] // top strip, pivot at top
    public void GetWorldCorners_FollowsAnchorsPivotAndSize(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float minX, float minY, float maxX, float maxY)
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box("Parent", ui.Root, new Vector2(100f, 50f), new Vector2(400f, 200f));
        var rt = UiFixture.Child("Child", parent.Transform);
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        // The last row as an example: the anchors span the parent's width of 400, and the delta of
        // -40 leaves 360 around the centre at 300, so x runs from 120 to 480. Both anchors are at
        // the top, y 250, so the height is the delta of 50 itself. The top pivot is moved down 30
        // to 220, and the strip reaches to 170.
        var corners = rt.GetWorldCorners();

        // The order is lower left, upper left, upper right, lower right.
        AssertNear(new Vector2(minX, minY), corners[0]);
        AssertNear(new Vector2(minX, maxY), corners[1]);
        AssertNear(new Vector2(maxX, maxY), corners[2]);
        AssertNear(new Vector2(maxX, minY), corners[3]);
    }

    [Fact]
    public void ParentRectangle_FollowsTheTree_AsParentsChangeAndRectanglesComeAndGo()
    {
        using var ui = new UiFixture();
        var small = UiFixture.Box("Small", ui.Root, Vector2.Zero, new Vector2(100f, 50f));
        var large = UiFixture.Box("Large", ui.Root, Vector2.Zero, new Vector2(400f, 200f));
        var child = UiFixture.Stretch("Child", small.Transform);
        // A stretched child has the size of its parent rectangle, so its size tells which
        // rectangle it is currently measured against.
        Assert.Equal(new Vector2(100f, 50f), child.Rect.Size);

        child.Transform.SetParent(large.Transform, worldPositionStays: false);
        Assert.Same(large, child.ParentRect);
        Assert.Equal(new Vector2(400f, 200f), child.Rect.Size);

        // A plain object in between is passed over until it gets a rectangle of its own, and again once that is destroyed.
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(large.Transform, worldPositionStays: false);
        child.Transform.SetParent(holder.Transform, worldPositionStays: false);
        Assert.Same(large, child.ParentRect);
        // The child's own parent does not change here; only a component on the object in between
        // appears. A parent rectangle kept from before has to be given up all the same.
        var middle = holder.AddComponent<RectTransform>();
        middle.SizeDelta = new Vector2(60f, 30f);
        Assert.Same(middle, child.ParentRect);
        Assert.Equal(new Vector2(60f, 30f), child.Rect.Size);
        // Destroyed at once and not at the end of the frame, since the asserts follow without a
        // step.
        PlatformObject.DestroyImmediate(middle);
        Assert.Same(large, child.ParentRect);
        Assert.Equal(new Vector2(400f, 200f), child.Rect.Size);
    }

    [Fact]
    public void Offsets_AndEdgeInsets_ResizeInsideTheParent()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box("Parent", ui.Root, Vector2.Zero, new Vector2(400f, 200f));
        var rt = UiFixture.Child("Child", parent.Transform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;

        rt.OffsetMin = new Vector2(10f, 20f);
        rt.OffsetMax = new Vector2(-30f, -40f);
        // The size is 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140. With the pivot in the middle,
        // the lower-left corner is at minus half of that.
        Assert.Equal(new UiRect(-180f, -70f, 360f, 140f), rt.Rect);
        Assert.Equal(new Vector2(10f, 20f), rt.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rt.OffsetMax);

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 15f, 50f);
        var world = rt.WorldRect;
        // The inset is measured down from the parent's top edge, which is at y 200.
        Assert.Equal(200f - 15f, world.Max.Y, 3);
        Assert.Equal(50f, world.Height, 3);

        // Takes the width that should result, not a delta, so Rect.Width must read back as 100.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100f);
        Assert.Equal(100f, rt.Rect.Width, 3);
    }

    [Fact]
    public void WorldCorners_HonourScaleAndZRotationAboutThePivot()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Box("Box", ui.Root, new Vector2(100f, 100f), new Vector2(40f, 20f));
        rt.Pivot = Vector2.Zero;
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Corner 2 is the upper right, (40, 20) from the pivot at (100, 100). Doubled, it lands on
        // (180, 140).
        AssertNear(new Vector2(180f, 140f), rt.GetWorldCorners()[2]);

        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // A quarter turn anticlockwise takes (40, 20) to (-20, 40), so this corner ends up left of
        // the pivot, at (80, 140).
        AssertNear(new Vector2(80f, 140f), rt.GetWorldCorners()[2]);
    }

    [Fact]
    public void TransformPosition_WrittenByGameCode_BecomesTheAnchoredPosition()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box("Parent", ui.Root, Vector2.Zero, new Vector2(400f, 200f));
        var rt = UiFixture.Child("Child", parent.Transform);
        rt.AnchoredPosition = new Vector2(5f, 5f);
        // Makes the rectangle work out its position from the anchors first, so that the write
        // below has to win over a result that already exists.
        _ = rt.GetWorldCorners();

        rt.Transform.LocalPosition = new Vector3(30f, -10f, 0f);

        // The parent's pivot is its lower-left corner, so a centred anchor sits at (200, 100) in its space.
        Assert.Equal(new Vector2(-170f, -110f), rt.AnchoredPosition);
    }

    [Fact]
    public void RootCanvas_CoversTheScreen()
    {
        using var ui = new UiFixture();
        var canvasRect = ui.Canvas.RectTransform;
        Assert.Equal(new UiRect(0f, 0f, 1280f, 720f), canvasRect.WorldRect);
        var full = UiFixture.Child("Full", ui.Root);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;
        // Stretched anchors with a zero delta leave no margin, so the child matches the canvas
        // exactly.
        Assert.Equal(new UiRect(0f, 0f, 1280f, 720f), full.WorldRect);
    }

    /// <summary>
    /// Compares x and y to three decimals and leaves z out, since the expected points are flat.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
