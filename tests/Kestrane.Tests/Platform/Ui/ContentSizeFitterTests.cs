/*
 * Checks the sizes TextLabel prefers and how ContentSizeFitter applies them to the rectangle,
 * either on the next frame or through a forced rebuild. Expected values follow from counting
 * visible characters and lines; markup tags take no room.
 */
using System.Numerics;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class ContentSizeFitterTests
{
    // Headless metrics: 20 px font → 10 px per character, 24 px per line.
    [Fact]
    public void PreferredHeight_FollowsTheLabelAfterTheNextFrameKeepingTheTopEdge()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Box("Bubble", ui.Root, new Vector2(100f, 500f), new Vector2(200f, 10f));
        rt.Pivot = new Vector2(0.5f, 1f);
        // Read after the pivot moves to the top, since the pivot decides which edge stays put when
        // the height changes.
        var top = rt.WorldRect.Max.Y;
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        label.Margins = new Vector4(0f, 6f, 0f, 6f);
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        label.Text = "aaaa <b>bbbb</b> cccc dddd eeee";
        ui.Runtime.StepFrames(1);

        // A 200 px line holds 20 characters. The 24 visible ones break after "dddd" into two
        // lines, and the margins add 6 + 6.
        Assert.Equal(2 * 24f + 12f, rt.Rect.Height, 3);
        Assert.Equal(top, rt.WorldRect.Max.Y, 3);

        label.Text = "hi";
        ui.Runtime.StepFrames(1);

        Assert.Equal(24f + 12f, rt.Rect.Height, 3);
        Assert.Equal(top, rt.WorldRect.Max.Y, 3);
    }

    [Fact]
    public void HorizontalPreferred_FitsTheLongestUnwrappedLine()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Box("Label", ui.Root, Vector2.Zero, new Vector2(10f, 10f));
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        label.Text = "<color=red>abc</color>\nabcdefgh";
        var fitter = rt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);

        // The longer line has 8 characters, so 80 px, and two lines make 48. The starting width of
        // 10 must not cause wrapping.
        Assert.Equal(new Vector2(80f, 48f), rt.Rect.Size);
    }

    /// <summary>
    /// A line holds 8 characters at size 20. In the last case "ab" takes 40 px and " cd" 30, so it
    /// stays on one line of 40 × 1.2 = 48.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("abcd", 24f)]
    [InlineData("abcd efgh", 48f)] // 9 characters do not fit in 80 px
    [InlineData("abcdefghijkl", 48f)] // a word longer than the line breaks between characters
    [InlineData("ab\n\ncd", 72f)]
    [InlineData("<size=40>ab</size> cd", 48f)] // line height follows the largest size on it
    public void PreferredHeight_WrapsAtTheRectangleWidth(string text, float height)
    {
        using var ui = new UiFixture();
        var label = UiFixture.Box("Label", ui.Root, Vector2.Zero, new Vector2(80f, 10f)).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        label.Text = text;

        // Read straight from the label, with no fitter or frame involved.
        Assert.Equal(height, label.PreferredHeight, 3);
    }
}
