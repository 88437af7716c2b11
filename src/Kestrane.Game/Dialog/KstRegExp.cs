/*
 * Picks the parts out of uids such as ch1_the_ppo3_2_b by capture group; patterns starting with ^
 * match only at the uid's start, the others anywhere.
 */
using System.Text.RegularExpressions;

namespace Kestrane.Game.Dialog;

/// <summary>The shared regular expressions of the dialog uid grammar, built once. Matching is case-sensitive.</summary>
public static class KstRegExp
{
    public static readonly Regex PpRegExp = new(@"(pp[of])(\d+)");
    /// <summary>
    /// Captures a single digit: ppf12 gives 1.
    /// </summary>
    public static readonly Regex PpfIdxRegExp = new(@"ppf(\d)");
    public static readonly Regex PrIdxRegExp = new(@"pr(\d+)");
    public static readonly Regex ChRegExp = new(@"ch(\d+)_(the|ast)");
    public static readonly Regex ChIdxFromUidRegExp = new(@"^ch(\d+)");
    public static readonly Regex ChPersoFromUidRegExp = new(@"^ch\d+_(the|ast)");
    /// <summary>
    /// Stops before the first digit, so ppo3 gives ppo.
    /// </summary>
    public static readonly Regex DialogTypeFromUidRegExp = new(@"^ch\d+_(?:the|ast)_([a-z]+(?:_[a-z]+)*)");
    public static readonly Regex PpOrPrIdxFromUidRegExp = new(@"^ch\d+_(?:the|ast)_p(?:p[of]|r)(\d+)");
    /// <summary>
    /// A type containing an underscore does not match.
    /// </summary>
    public static readonly Regex SectionIdxFromUidRegExp = new(@"^ch\d+_(?:the|ast)_[a-z]+(?:\d+)?_(\d+)");
    /// <summary>
    /// A line uid such as ch1_the_ppo3_2_1 gives no match.
    /// </summary>
    public static readonly Regex ChoiceFromUidRegExp = new(@"^ch\d+_(?:the|ast)_[a-z]+(?:\d+)?_(?:\d+)_([ab])");
}
