/*
 * Checks how marked-up text is split into styled runs. Parse returns the runs in text order, with
 * nested tags adding to the style around them, and Strip returns only the text that would be
 * shown. A tag that is unknown, has a bad value or lacks its partner stays in the text; alpha is
 * the exception, as it needs no closing tag.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class RichTextParserTests
{
    [Fact]
    public void Parse_StylesNestedTags()
    {
        var runs = RichTextParser.Parse("a<b>b<i>c</i></b><color=#FF0000>d<size=20>e</size></color><color=blue>f</color>");

        Assert.Equal(
            [
                new RichTextRun("a"),
                new RichTextRun("b", Bold: true),
                new RichTextRun("c", Bold: true, Italic: true),
                new RichTextRun("d", Color: new Color(1f, 0f, 0f)),
                new RichTextRun("e", Color: new Color(1f, 0f, 0f), Size: 20f),
                new RichTextRun("f", Color: new Color(0f, 0f, 1f)),
            ],
            runs);
    }

    [Fact]
    public void Parse_AlphaHoldsUntilTheNextAlphaOrItsClosingTag()
    {
        // Hex 80 is 128 of 255. The second alpha replaces the first instead of nesting in it, so
        // one closing tag clears both and "z" has none.
        var runs = RichTextParser.Parse("<alpha=#80>x<alpha=#FF>y</alpha>z");

        Assert.Equal(3, runs.Count);
        Assert.Equal(128f / 255f, runs[0].Alpha!.Value, 4);
        Assert.Equal(1f, runs[1].Alpha!.Value, 4);
        Assert.Equal(new RichTextRun("z"), runs[2]);
    }

    [Theory]
    [InlineData("<u>under</u>", "<u>under</u>")] // unknown tag
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray</i> close", "stray</i> close")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b>ok</b></b>", "ok</b>")] // one closing too many
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("</alpha>x", "</alpha>x")]
    public void Parse_KeepsMalformedTagsAsLiteralText(string text, string shown)
    {
        // In "<<b>x</b>" only the first bracket is literal: the search for a tag starts again at
        // the second one.
        Assert.Equal(shown, RichTextParser.Strip(text));
    }

    [Fact]
    public void Parse_MergesNeighboursOfTheSameStyle()
    {
        var runs = RichTextParser.Parse("<b>x</b><b>y</b> <i>never");

        // The unclosed tag is plain text in the same style as the space before it, so both join
        // into one run.
        Assert.Equal([new RichTextRun("xy", Bold: true), new RichTextRun(" <i>never")], runs);
    }
}
