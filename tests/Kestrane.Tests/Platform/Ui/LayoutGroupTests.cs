/*
 * Checks where the horizontal, vertical and grid layout groups put their children and which sizes
 * they report. A test builds a group of known size, adds children, runs the layout and compares
 * world rectangles, whose y grows upwards, so the first row lies at the highest y. Layout runs
 * either at once through ForceRebuildLayoutImmediate or by stepping a frame, which also shows that
 * changes to the children are noticed without an explicit request.
 */
using System.Numerics;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class LayoutGroupTests
{
    // Group 300 × 100, padding left 10 right 20 top 5 bottom 5, spacing 10, children preferring 50 and 70 wide.
    [Theory]
    [InlineData(true, TextAnchor.UpperLeft, 10f, 120f, 140f, 140f)] // spare 140 shared by two forced flexibles
    [InlineData(false, TextAnchor.UpperLeft, 10f, 50f, 70f, 70f)]
    [InlineData(false, TextAnchor.MiddleCenter, 80f, 50f, 140f, 70f)] // spare 140 split around the children
    [InlineData(false, TextAnchor.UpperRight, 150f, 50f, 210f, 70f)]
    public void Horizontal_PlacesChildrenWithPaddingSpacingAndExpansion(bool forceExpand, TextAnchor alignment, float x0, float w0, float x1, float w1)
    {
        using var ui = new UiFixture();
        var group = UiFixture.Box("Row", ui.Root, Vector2.Zero, new Vector2(300f, 100f)).GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 5);
        group.Spacing = 10f;
        group.ChildForceExpandWidth = forceExpand;
        group.ChildAlignment = alignment;
        var a = Element("A", group, 50f);
        var b = Element("B", group, 70f);

        // The width left for children is 300 - 30 padding - 10 spacing = 260, and they prefer 120,
        // which leaves the spare 140. Forced expansion adds 70 to both: A is 10 to 130 and B
        // starts after the gap at 140. Centring shifts the pair by 70 and right alignment by the
        // full 140.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);

        // The height is 100 less the paddings of 5 and 5 in all cases, so the vertical part of the
        // alignment has no room to show.
        Assert.Equal(new UiRect(x0, 5f, w0, 90f), Round(a.WorldRect));
        Assert.Equal(new UiRect(x1, 5f, w1, 90f), Round(b.WorldRect));
        // Padding 30, spacing 10 and the preferred widths 50 and 70; the actual 300 of the group
        // plays no part.
        Assert.Equal(160f, group.PreferredWidth);
        Assert.Equal(20f, group.MinHeight); // padding plus the tallest minimum
    }

    // A 200 x 400 column that leaves its children's sizes alone, centred at the top, 4 apart.
    private static VerticalLayoutGroup FreeColumn(UiFixture ui)
    {
        var group = UiFixture.Box("Column", ui.Root, Vector2.Zero, new Vector2(200f, 400f)).GameObject.AddComponent<VerticalLayoutGroup>();
        // With control and expansion off, the group only moves the children and their own sizes
        // decide the result.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 4f;
        return group;
    }

    [Fact]
    public void Vertical_WithoutSizeControl_KeepsChildSizesAndPicksUpNewChildrenNextFrame()
    {
        using var ui = new UiFixture();
        var group = FreeColumn(ui);
        var first = UiFixture.Box("First", group.Transform, Vector2.Zero, new Vector2(100f, 30f));
        ui.Runtime.StepFrames(1);

        // Centred: (200 - 100) / 2 = 50. At the top: 400 - 30 = 370.
        Assert.Equal(new UiRect(50f, 370f, 100f, 30f), Round(first.WorldRect));

        var second = UiFixture.Box("Second", group.Transform, Vector2.Zero, new Vector2(60f, 20f));
        ui.Runtime.StepFrames(1);

        // Below the first child and the gap: 370 - 4 - 20 = 346. Adding the child is the only
        // trigger for this layout.
        Assert.Equal(new UiRect(70f, 346f, 60f, 20f), Round(second.WorldRect));
    }

    [Theory]
    [InlineData("moved first")]
    [InlineData("deactivated")]
    [InlineData("ignored")]
    public void Vertical_PicksUpAChangeOfItsChildrenNextFrame(string change)
    {
        using var ui = new UiFixture();
        var group = FreeColumn(ui);
        var first = UiFixture.Box("First", group.Transform, Vector2.Zero, new Vector2(100f, 30f));
        var element = first.GameObject.AddComponent<LayoutElement>();
        var second = UiFixture.Box("Second", group.Transform, Vector2.Zero, new Vector2(60f, 20f));
        // Lets the layout settle first, so that the later move can only come from the change under
        // test.
        ui.Runtime.StepFrames(2);
        Assert.Equal(new UiRect(70f, 346f, 60f, 20f), Round(second.WorldRect));

        switch (change)
        {
            case "moved first": second.Transform.SetAsFirstSibling(); break;
            case "deactivated": first.GameObject.SetActive(false); break;
            case "ignored": element.IgnoreLayout = true; break;
        }
        ui.Runtime.StepFrames(1);

        // The three changes lead to the same place: nothing is above the second child any more, so
        // it sits at 400 - 20 = 380.
        Assert.Equal(new UiRect(70f, 380f, 60f, 20f), Round(second.WorldRect));
    }

    [Fact]
    public void IgnoredChildren_AreLeftWhereTheyAre()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Box("Row", ui.Root, Vector2.Zero, new Vector2(300f, 100f)).GameObject.AddComponent<HorizontalLayoutGroup>();
        // Comes before the placed child, so if it were counted it would take up room and push the
        // other to the right.
        var free = UiFixture.Box("Free", group.Transform, new Vector2(7f, 8f), new Vector2(9f, 9f));
        free.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var placed = Element("Placed", group, 50f);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);

        Assert.Equal(new UiRect(7f, 8f, 9f, 9f), Round(free.WorldRect));
        // The only child that counts gets the full group, since its preferred width of 50 is
        // expanded to 300.
        Assert.Equal(new UiRect(0f, 0f, 300f, 100f), Round(placed.WorldRect));
    }

    // Grid 250 × 300, cells 100 × 50, spacing 10 / 5: two columns fit.
    [Theory]
    [InlineData(GridCorner.UpperLeft, RectAxis.Horizontal, 0f, 250f, 110f, 250f, 0f, 195f)]
    [InlineData(GridCorner.LowerRight, RectAxis.Horizontal, 110f, 195f, 0f, 195f, 110f, 250f)]
    [InlineData(GridCorner.UpperLeft, RectAxis.Vertical, 0f, 250f, 0f, 195f, 0f, 140f)] // a column holds five cells
    public void Grid_FillsCellsFromTheStartCorner(GridCorner corner, RectAxis axis, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        using var ui = new UiFixture();
        var grid = UiFixture.Box("Grid", ui.Root, Vector2.Zero, new Vector2(250f, 300f)).GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 5f);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The cells get no size of their own here; the grid has to give them its cell size.
        var cells = new[] { UiFixture.Child("0", grid.Transform), UiFixture.Child("1", grid.Transform), UiFixture.Child("2", grid.Transform) };

        ui.Runtime.StepFrames(1);

        // Two columns take 2 × 100 + 10 = 210 of 250, and five rows 5 × 50 + 4 × 5 = 270 of 300.
        // The first row lies at 300 - 50 = 250, the second 55 lower at 195. Starting at the lower
        // right changes the filling order only: the block of two rows stays at the top left, so
        // cell 0 is at (110, 195).
        Assert.Equal(new UiRect(x0, y0, 100f, 50f), Round(cells[0].WorldRect));
        Assert.Equal(new UiRect(x1, y1, 100f, 50f), Round(cells[1].WorldRect));
        Assert.Equal(new UiRect(x2, y2, 100f, 50f), Round(cells[2].WorldRect));
        // Holds for the vertical case too, although its three cells fill just one column.
        Assert.Equal(210f, grid.PreferredWidth); // two preferred columns for three cells
    }

    /// <summary>
    /// The minimum height of 10 is what the group's MinHeight is built on; the preferred width is
    /// what it shares out along the row.
    /// </summary>
    private static RectTransform Element(string name, LayoutGroup group, float preferredWidth)
    {
        var rt = UiFixture.Child(name, group.Transform);
        var element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.MinHeight = 10f;
        return rt;
    }

    internal static UiRect Round(UiRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
