using System.Numerics;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class TextLabelTests
{
    // Headless metrics: half the size per character, 1.2 sizes per line.
    [Theory]
    [InlineData(100f, 24f, 18f)] // eleven characters on one line: 5.5 × 18 = 99 wide
    [InlineData(100f, 90f, 37f)] // two lines: 2.4 × 37 = 88.8 high, "abcde" 92.5 wide
    [InlineData(10f, 10f, 5f)] // nothing fits: the minimum
    public void EffectiveFontSize_PicksTheLargestSizeThatFits(float width, float height, float expected)
    {
        using var ui = new UiFixture();
        var label = UiFixture.Box("Label", ui.Root, Vector2.Zero, new Vector2(width, height)).GameObject.AddComponent<TextLabel>();
        label.Text = "abcde fghij";
        label.FontSizeMin = 5f;
        label.FontSizeMax = 40f;
        label.EnableAutoSize = true;

        Assert.Equal(expected, label.EffectiveFontSize);
    }

    [Fact]
    public void FontSize_RejectsNonPositiveValuesNamingTheLabel()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Child("Title", ui.Root).GameObject.AddComponent<TextLabel>();

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = 0f);
        Assert.Contains("'Title'", ex.Message);
    }

    // "aaaa " is 50 wide at size 20; the space stays inside the line once "b" follows it, so "aaaa b" (60) does not fit 55.
    [Fact]
    public void Wrapping_CountsTheSpaceBeforeTheNextWord_InTheMeasureAndTheDrawnLayout()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Box("Label", ui.Root, Vector2.Zero, new Vector2(55f, 100f)).GameObject.AddComponent<TextLabel>();
        label.Text = "aaaa b";
        label.FontSize = 20f;
        label.Wrapping = true;

        Assert.Equal(new Vector2(40f, 48f), label.Measure(20f, 55f));
        var layout = new TextLayout();
        layout.Update(label, new Vector2(55f, 100f));
        Assert.Equal(["aaaa", "b"], layout.Pieces.Select(p => p.Text.Trim()));
    }
}
