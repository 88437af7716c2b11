/*
 * Checks the validators of the three small text formats a dialog line carries: its condition, its
 * sound orders and its media conditions. Each row pairs a text with a fragment of the expected
 * problem, or null for a valid text, and Check compares that with the list the validator returns.
 */
using Kestrane.Game.Dialog;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DbDialogMiniFormatsTests
{
    /// <summary>
    /// "|" parts alternatives and "&amp;" parts terms; "#" and "!" may only stand before a name.
    /// Thresholds take a decimal comma or point, as in 0,6 and 0.4.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("a | b&c", null)]
    [InlineData("#ch1_the_ppf3_visited", null)]
    [InlineData("!#a&!!b", null)]
    [InlineData("mino_the>0,6|mino_ast<0.4", null)]
    [InlineData("game_end&lightlock_on", null)]
    [InlineData("|", "an empty alternative")]
    [InlineData("a||b", "an empty alternative")]
    [InlineData("a&", "an empty term")]
    [InlineData("(a|b)&c", "no parentheses")]
    [InlineData("!", "names nothing")]
    [InlineData("#!", "names nothing")]
    [InlineData("a!b", "only go before a name")]
    [InlineData("has key", "holds a blank")]
    [InlineData("mino_the", "needs \">\" or \"<\"")]
    [InlineData("mino_ast<abc", "\"abc\" is not a number")]
    public void Condition(string text, string? problem) => Check(DbDialogMiniFormats.checkCondition(text), problem);

    /// <summary>
    /// Order names are case-sensitive and blanks count, so "play " is unknown. A trailing "&amp;"
    /// leaves an empty order, which is reported as unknown.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("play=a&playAmb=b&stopAmb", null)]
    [InlineData("stopAmb=b", null)]
    [InlineData("play=a&foo=c", "unknown sound order \"foo\"")]
    [InlineData("Play=a", "unknown sound order \"Play\" (did you mean \"play\"?)")]
    [InlineData("play = a", "unknown sound order \"play \"")]
    [InlineData("playAmb", "\"playAmb\" needs a clip name")]
    [InlineData("play=a&", "unknown sound order \"\"")]
    [InlineData("play=a=b", "more than one \"=\"")]
    public void SoundOrders(string text, string? problem) => Check(DbDialogMiniFormats.checkSoundOrders(text), problem);

    /// <summary>
    /// In "t::open" a state name must follow the "::". The value of autoskip may have a blank
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("t=-1,5&play=A", null)]
    [InlineData("autoskip= default", null)]
    [InlineData("autoskip=chapterEnd&l=2&resumeAfterAnimStart=0.5", null)]
    [InlineData("play=t::open&lastFrame=end&firstFrame=start", null)]
    [InlineData("autoskip=3", null)]
    [InlineData("T=1", "unknown media condition \"T\"")]
    [InlineData("t=later", "\"t\" needs a number of seconds")]
    [InlineData("l=1.5", "whole loop position")]
    [InlineData("autoskip=never", "\"autoskip\" needs chapterEnd, gameEnd, default or seconds")]
    [InlineData("play=", "\"play\" needs an animation state name")]
    [InlineData("play=t::", "\"play\" needs an animation state name")]
    [InlineData("lastFrame", "\"lastFrame\" needs an animation state name")]
    public void MediaConditions(string text, string? problem) => Check(DbDialogMiniFormats.checkMediaConditions(text), problem);

    /// <summary>
    /// A faulty text must give exactly one problem, so a validator that reports the same mistake
    /// twice fails.
    /// </summary>
    private static void Check(List<string> problems, string? expected)
    {
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(expected, Assert.Single(problems));
    }
}
