/*
 * Guards the caching of UI placement and world matrices against stale answers. A test first
 * queries a hit, rectangle or position so that a result is already held, then changes an ancestor,
 * the screen or the canvas, and queries again without stepping a frame. The new answer therefore
 * has to come from the query itself noticing the change. One test checks the opposite as well:
 * moving objects outside the canvas must leave SceneStructure.Placement as it was.
 */
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

/// <summary>Rectangles, matrices and hits are kept between queries: each case asks once, changes something above the
/// graphic, and must get the new answer.</summary>
public class KeptPlacementTests
{
    /// <summary>
    /// The names are matched as strings by the switch in the theory; one without a case there ends
    /// in the default branch and fails the test.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "parent anchored position", "parent local position", "parent size", "parent scale", "canvas scale factor",
        "screen size", "reparented", "parent inactive", "clipped by a new mask", "canvas group above",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAboveAGraphic_GivesTheNewHitAndCorners(string change)
    {
        using var ui = new UiFixture();
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        // A panel at the top right of the screen, a graphic filling its right half.
        var panel = UiFixture.Child("Panel", ui.Root);
        // Anchors and pivot all sit at the parent's upper-right corner, so on the 1280 by 720
        // screen the panel spans 1080 to 1280 by 620 to 720. The graphic in its right half starts
        // at x 1180.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.One;
        panel.SizeDelta = new Vector2(200f, 100f);
        var graphic = UiFixture.Stretch("Graphic", panel.Transform).GameObject.AddComponent<Image>();
        graphic.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        var other = UiFixture.Box("Other", ui.Root, new Vector2(0f), new Vector2(400f));

        Vector2 was = new(1200f, 640f), now;
        // These queries also fill whatever is kept between calls; without them the later asserts
        // would pass even if a change went unnoticed.
        Assert.Equal(graphic.GameObject, ui.Events.Raycast(was));
        Assert.Equal(new UiRect(1180f, 620f, 100f, 100f), Round(graphic.RectTransform.WorldRect));
        Assert.Equal(1f, graphic.DrawColor.A);
        UiRect corners;
        switch (change)
        {
            case "parent anchored position":
                // The pivot moves from (1280, 720) to (280, 220), so the panel spans 80 to 280 and
                // its right half starts at 180.
                panel.AnchoredPosition = new Vector2(-1000f, -500f);
                (now, corners) = (new Vector2(230f, 170f), new UiRect(180f, 120f, 100f, 100f));
                break;
            case "parent local position":
                // A local position counts from the canvas pivot in the middle of the screen: 640 -
                // 340 = 300 and 360 - 160 = 200 for the panel's upper-right corner. The anchor is
                // at (640, 360) in that space, so the anchored position reads -340 - 640 = -980
                // and -160 - 360 = -520.
                panel.Transform.LocalPosition = new Vector3(-340f, -160f, 0f);
                (now, corners) = (new Vector2(250f, 150f), new UiRect(200f, 100f, 100f, 100f));
                Assert.Equal(new Vector2(-980f, -520f), panel.AnchoredPosition);
                break;
            case "parent size":
                // The right edge stays at 1280 because the pivot is there. Half of 60 leaves the
                // graphic 30 wide, and the old point at x 1200 now misses it.
                panel.SizeDelta = new Vector2(60f, 100f);
                (now, corners) = (new Vector2(1260f, 670f), new UiRect(1250f, 620f, 30f, 100f));
                break;
            case "parent scale":
                // Scaling happens about the upper-right pivot, so the 100 by 100 graphic shrinks
                // to 50 by 50 in the corner of the screen.
                panel.Transform.LocalScale = new Vector3(0.5f);
                (now, corners) = (new Vector2(1260f, 700f), new UiRect(1230f, 670f, 50f, 50f));
                break;
            case "canvas scale factor":
                // Gives the same corners as the parent scale: the canvas still fills the screen,
                // but one of its units now covers half a pixel.
                scaler.ConstantScaleFactor = 0.5f;
                (now, corners) = (new Vector2(1260f, 700f), new UiRect(1230f, 670f, 50f, 50f));
                break;
            case "screen size":
                // The anchor follows the new upper-right corner to (800, 600), while the size of
                // the panel stays the same.
                Screen.SetSize(800, 600);
                (now, corners) = (new Vector2(750f, 550f), new UiRect(700f, 500f, 100f, 100f));
                break;
            case "reparented":
                // Without keeping the world position the graphic retains its anchors, so it fills
                // the right half of the 400 by 400 box instead.
                graphic.Transform.SetParent(other.Transform, worldPositionStays: false);
                (now, corners) = (new Vector2(300f, 100f), new UiRect(200f, 0f, 200f, 400f));
                break;
            case "parent inactive":
                panel.GameObject.SetActive(false);
                Assert.Null(ui.Events.Raycast(was));
                return;
            case "clipped by a new mask":
                var clip = UiFixture.Box("Clip", ui.Root, new Vector2(0f), new Vector2(10f));
                clip.GameObject.AddComponent<RectMask>();
                // Keeping the world position leaves the rectangle where it was. Only the ancestors
                // differ, and the 10 by 10 mask now hides the graphic from the raycast.
                panel.Transform.SetParent(clip.Transform, worldPositionStays: true);
                Assert.Null(ui.Events.Raycast(was));
                Assert.Equal(new UiRect(1180f, 620f, 100f, 100f), Round(graphic.RectTransform.WorldRect));
                return;
            case "canvas group above":
                var group = panel.GameObject.AddComponent<CanvasGroup>();
                group.BlocksRaycasts = false;
                group.Alpha = 0.5f;
                Assert.Null(ui.Events.Raycast(was));
                Assert.Equal(0.5f, graphic.DrawColor.A);
                // Disabling the group must undo both effects, the blocked hit and the halved
                // alpha, as if it were not there.
                group.Enabled = false;
                Assert.Equal(graphic.GameObject, ui.Events.Raycast(was));
                Assert.Equal(1f, graphic.DrawColor.A);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
        Assert.Equal(graphic.GameObject, ui.Events.Raycast(now));
        // The old point lies outside the new rectangle in the cases that get here, so a hit on the
        // graphic would mean a stale placement.
        Assert.NotEqual(graphic.GameObject, ui.Events.Raycast(was));
        Assert.Equal(corners, Round(graphic.RectTransform.WorldRect));
    }

    [Fact]
    public void AWorldMatrix_FollowsAMoveOfAnyTransformAbove()
    {
        using var ui = new UiFixture();
        var top = new GameObject("Top").Transform;
        var middle = new GameObject("Middle").Transform;
        var leaf = new GameObject("Leaf").Transform;
        middle.SetParent(top, worldPositionStays: false);
        leaf.SetParent(middle, worldPositionStays: false);
        leaf.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), leaf.Position);

        top.LocalPosition = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(11f, 0f, 0f), leaf.Position);
        top.LocalScale = new Vector3(2f);
        // The offset of 1 is doubled by the scale of top: 10 + 2 = 12.
        Assert.Equal(new Vector3(12f, 0f, 0f), leaf.Position);
        // The inverse is kept as well and has to follow: (11 - 10) / 2 = 0.5 in the space of
        // middle, less the leaf's own offset of 1, gives -0.5.
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), leaf.InverseTransformPoint(new Vector3(11f, 0f, 0f)));
        // A quarter turn swings the scaled offset from (2, 0) to (0, 2). The sine and cosine are
        // not exact in floats, hence the distance check instead of equality.
        top.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Assert.True(Vector3.Distance(new Vector3(10f, 2f, 0f), leaf.Position) < 1e-4f);

        var other = new GameObject("Other").Transform;
        other.LocalPosition = new Vector3(0f, 5f, 0f);
        // The leaf loses the move, scale and turn of top all at once and keeps only the offset of
        // other.
        middle.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector3(1f, 5f, 0f), leaf.Position);
        middle.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(1f, 0f, 0f), leaf.Position);
    }

    // The map and its characters move every frame: that must not make every rectangle be worked out again, while a
    // rectangle under a moved object still follows it.
    [Fact]
    public void AMoveOfAWorldObject_KeepsThePlacements_AndWhatIsUnderItFollows()
    {
        using var ui = new UiFixture();
        var graphic = UiFixture.ImageBox("Graphic", ui.Root, new Vector2(100f), new Vector2(50f));
        var world = new GameObject("World").Transform;
        var walker = new GameObject("Walker").Transform;
        walker.SetParent(world, worldPositionStays: false);
        var tag = UiFixture.Box("Tag", walker, Vector2.Zero, new Vector2(10f));
        Assert.Equal(graphic.GameObject, ui.Events.Raycast(new Vector2(120f, 120f)));
        var before = Round(tag.WorldRect);
        var placement = SceneStructure.Placement;

        world.LocalPosition = new Vector3(30f, 0f, 0f);
        // Sets the world position, so the earlier move of world by 30 is absorbed into the local
        // one. The tag shifts by (40, 20) in total, not by (70, 20).
        walker.Position = new Vector3(40f, 20f, 0f);

        Assert.Equal(placement, SceneStructure.Placement);
        Assert.Equal(new UiRect(before.X + 40f, before.Y + 20f, before.Width, before.Height), Round(tag.WorldRect));
        Assert.Equal(graphic.GameObject, ui.Events.Raycast(new Vector2(120f, 120f)));
        // Counterpart to the moves above: a shift of an object on the canvas must change the
        // placement value, and the hit must follow from 120 to 620.
        graphic.Transform.LocalPosition += new Vector3(500f, 0f, 0f);
        Assert.NotEqual(placement, SceneStructure.Placement);
        Assert.Equal(graphic.GameObject, ui.Events.Raycast(new Vector2(620f, 120f)));
    }

    /// <summary>
    /// Rounds to whole units so that float noise from scales and matrices does not break the exact
    /// comparison.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
