/*
 * Checks the static string, modulus and texture format helpers through tables of inputs and
 * expected results. The cases share no state, and each calls one helper once.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public sealed class KstHelpersTests
{
    /// <summary>
    /// The prefix test is case-sensitive, and an empty prefix matches every text, the empty one
    /// included.
    /// </summary>
    [Theory]
    [InlineData("ch1_the", "ch", true)]
    [InlineData("c", "ch", false)]
    [InlineData("Ch1", "ch", false)]
    [InlineData("cons_a", "cons_", true)]
    [InlineData("anything", "", true)]
    [InlineData("", "", true)]
    [InlineData("", "#", false)]
    public void CustomStartsWith_ComparesExactCharacters(string text, string prefix, bool expected)
        => Assert.Equal(expected, KstHelpers.CustomStartsWith(text, prefix));

    [Theory]
    [InlineData("ch2_ppo0", "_ppo0", true)]
    [InlineData("_ppo0", "_ppo0", true)]
    [InlineData("0", "_0", false)]
    [InlineData("cristal_ON", "cristal_on", false)]
    [InlineData("anything", "", true)]
    [InlineData("", "", true)]
    public void CustomEndsWith_ComparesExactCharactersFromTheEnd(string text, string suffix, bool expected)
        => Assert.Equal(expected, KstHelpers.CustomEndsWith(text, suffix));

    /// <summary>
    /// A negative remainder gets m added once: -1 % 5 is -1, giving 4, while -3 % -2 is -1, giving
    /// -3. A zero remainder stays 0, a zero modulus returns x unchanged, and int.MinValue with -1
    /// must give 0 instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(5, 5, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(-3, -2, -3)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(-10, 5, 0)]
    public void Mod_AddsTheModulusToNegativeRemainders(int x, int m, int expected)
        => Assert.Equal(expected, KstHelpers.mod(x, m));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Alpha 8")]
    [InlineData(25, "RGB(A) Compressed BC7")]
    [InlineData(53, "RGB Compressed ASTC 12 x 12 block")]
    public void TextureFormatString_NamesKnownFormats(int format, string expected)
        => Assert.Equal(expected, KstHelpers.getTextureFormatString(format));

    /// <summary>
    /// 2 is a gap between known formats and 54 lies just past 53, so a range check alone would not
    /// do.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(54)]
    public void TextureFormatString_WhenUnknown_ThrowsOutOfRangeForFormat(int format)
        => Assert.Equal("format", Assert.Throws<ArgumentOutOfRangeException>(() => KstHelpers.getTextureFormatString(format)).ParamName);
}
