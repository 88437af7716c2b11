/*
 * Checks the slider, the toggle with its group, and the scroll rect as a user would work them.
 * Each test starts its own UiFixture, feeds pointer input through it and steps a frame after each
 * move, because the widgets react to input only when the runtime runs. The results are then read
 * from the widgets' values, their events and the rectangles they drive.
 */
using System.Numerics;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class WidgetTests
{
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0.62f)]
    [InlineData(SliderDirection.RightToLeft, false, 0.38f)]
    [InlineData(SliderDirection.LeftToRight, true, 1f)]
    public void Slider_PressAndDrag_SetTheValueFromThePointer(SliderDirection direction, bool wholeNumbers, float afterDrag)
    {
        using var ui = new UiFixture();
        var background = UiFixture.ImageBox("Slider", ui.Root, new Vector2(100f, 100f), new Vector2(200f, 20f));
        var slider = background.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.WholeNumbers = wholeNumbers;
        var fill = UiFixture.Stretch("Fill", background.Transform);
        slider.FillRect = fill;
        var values = new List<float>();
        // Attached before any input, so the last entry can be compared with the final value.
        slider.OnValueChanged.AddListener(values.Add);

        ui.Input.Press(new Vector2(150f, 110f)); // a quarter along
        ui.Runtime.StepFrames(1);
        var afterPress = direction == SliderDirection.RightToLeft ? 0.75f : 0.25f;
        // The track runs from 100 to 300, so 150 is (150 - 100) / 200 = 0.25 along, or 0.75
        // counted from the right. With whole numbers 0.25 rounds to 0.
        Assert.Equal(wholeNumbers ? 0f : afterPress, slider.Value, 4);

        ui.Input.MoveMouse(new Vector2(224f, 140f)); // past the threshold, off the rectangle vertically
        ui.Runtime.StepFrames(1);
        ui.Input.Release();
        ui.Runtime.StepFrames(1);

        // Only the horizontal place counts: (224 - 100) / 200 = 0.62, which is 0.38 from the right
        // and rounds to 1.
        Assert.Equal(afterDrag, slider.Value, 4);
        Assert.Equal(slider.Value, values[^1], 4);
        var fillWidth = fill.WorldRect.Width;
        // The slider sizes the fill itself, as the normalised share of the 200 wide track.
        Assert.Equal(200f * slider.NormalizedValue, fillWidth, 2);
    }

    [Fact]
    public void Toggle_ClickFlips_AndTheGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UiFixture.ImageBox("A", ui.Root, new Vector2(0f), new Vector2(40f)).GameObject.AddComponent<Toggle>();
        var b = UiFixture.ImageBox("B", ui.Root, new Vector2(100f, 0f), new Vector2(40f)).GameObject.AddComponent<Toggle>();
        var check = UiFixture.ImageBox("Check", b.Transform, Vector2.Zero, new Vector2(10f));
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        // Switched on before the listener is added, so the list holds only the change caused by
        // tapping B.
        a.IsOn = true;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);

        // The check covers just 100 to 110 across, so the tap at 120 lands on B itself.
        ui.Tap(new Vector2(120f, 20f));

        Assert.True(b.IsOn);
        Assert.True(check.Enabled);
        Assert.False(a.IsOn);
        // A was never tapped: the group turned it off when B went on, and its listener heard that
        // once.
        Assert.Equal([false], changes);

        ui.Tap(new Vector2(120f, 20f)); // the only one on cannot be switched off
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        ui.Tap(new Vector2(120f, 20f));
        Assert.False(b.IsOn);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void ScrollRect_DragScrollsTheContentWithinItsBounds()
    {
        using var ui = new UiFixture();
        var view = UiFixture.ImageBox("View", ui.Root, new Vector2(100f, 100f), new Vector2(200f, 100f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiFixture.Child("Content", view.Transform);
        // Anchored to the view's top edge with the pivot at its own top, so y is 0 at the start
        // and grows as the content is scrolled up.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 400f);
        scroll.Content = content;
        var bar = UiFixture.ImageBox("Bar", ui.Root, new Vector2(300f, 100f), new Vector2(10f, 100f)).GameObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        // The scrollbar gets its size and value in a frame, so one must run before they are read.
        ui.Runtime.StepFrames(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4); // top of the content shows
        // The view shows 100 of the content's 400.
        Assert.Equal(0.25f, bar.Size, 4);

        ui.Input.Press(new Vector2(150f, 120f));
        ui.Runtime.StepFrames(1);
        ui.Input.MoveMouse(new Vector2(150f, 220f)); // drag the content up by 100
        ui.Runtime.StepFrames(1);
        // The whole way from the press counts, including the part that passed the drag threshold.
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        // The range is 400 - 100 = 300 and the position counts down from 1 at the top: 1 - 100 /
        // 300 = 2/3.
        Assert.Equal(2f / 3f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(2f / 3f, bar.Value, 4);

        // The pointer is 780 above the press, but the content stops at 300, the end of its range.
        ui.Input.MoveMouse(new Vector2(150f, 900f)); // far past the end: clamped
        ui.Runtime.StepFrames(1);
        ui.Input.Release();
        ui.Runtime.StepFrames(1);
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0.5f;
        // Setting the position moves the content at once, without a frame: (1 - 0.5) × 300 = 150.
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
    }
}
