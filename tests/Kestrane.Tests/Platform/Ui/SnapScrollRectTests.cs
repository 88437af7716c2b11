/*
 * Checks that a snapping scroll rect settles on the item nearest the centre of its view and
 * reports each change of the centred item. Build makes the view, content and items through
 * UiFixture. The test then moves the content by hand or calls SnapTo, and steps the runtime before
 * it looks at the position and the names told.
 */
using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Platform.Ui;

public sealed class SnapScrollRectTests
{
    // A 400-wide view over five 200-wide items padded by 100 on each side, so each item can sit at the centre.
    private static (ScrollRect scroll, SnapScrollRect snap, RectTransform content, List<GameObject> items) Build(UiFixture ui)
    {
        var view = UiFixture.ImageBox("View", ui.Root, new Vector2(100f, 100f), new Vector2(400f, 200f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = UiFixture.Child("Content", view.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(1200f, 200f);
        scroll.Content = content;
        var items = new List<GameObject>();
        // Item i has its centre at 200 + 200 × i in the content and the view's centre is at 200,
        // so item i is centred when the content stands at -200 × i.
        for (var i = 0; i < 5; i++)
            items.Add(UiFixture.Box("Item" + i, content.Transform, new Vector2(100f + 200f * i, 0f), new Vector2(200f, 200f)).GameObject);
        var snap = view.GameObject.AddComponent<SnapScrollRect>();
        return (scroll, snap, content, items);
    }

    [Fact]
    public void ReleasedBetweenItems_GlidesToTheNearest_AndTellsEachNewCentredItemOnce()
    {
        using var ui = new UiFixture();
        var (_, snap, content, items) = Build(ui);
        var told = new List<string>();
        // Added before the first frame, because that frame already reports Item0.
        snap.OnCenteredItemChanged.AddListener(o => told.Add(o.Name));
        ui.Runtime.StepFrames(1);
        Assert.Equal(["Item0"], told);
        Assert.Equal(0f, content.AnchoredPosition.X, 2);

        // Left showing 70 % of the way from item 1 to item 2: item 2 is the nearest.
        content.AnchoredPosition = new Vector2(-340f, 0f);
        ui.Runtime.StepFrames(1, 1f / 30f);
        Assert.Equal(["Item0", "Item2"], told);
        // One frame covers only part of the 60 units to -400, although the new item has already
        // been told.
        Assert.InRange(content.AnchoredPosition.X, -399f, -341f);
        ui.Runtime.StepFrames(60, 1f / 30f);
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
        Assert.Same(items[2], snap.CenteredItem);
        Assert.Equal(["Item0", "Item2"], told);

        snap.SnapTo(4);
        ui.Runtime.StepFrames(1);
        // -800 is also the end of the scroll range: 400 of view less 1200 of content.
        Assert.Equal(-800f, content.AnchoredPosition.X, 2);
        Assert.Equal("Item4", told[^1]);
    }
}
