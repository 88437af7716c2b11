/*
 * Checks the font size table of the example bubble: stored sizes 0 to 3 give 50 to 95 in steps of
 * 15, a tablet gets smaller values, and 4 is rejected.
 */
using Kestrane.Game.Menu;

namespace Kestrane.Tests.Game.Menu;

public sealed class MenuExampleBubbleTests
{
    [Theory]
    [InlineData(0, false, 50)]
    [InlineData(1, false, 65)]
    [InlineData(2, false, 80)]
    [InlineData(3, false, 95)]
    [InlineData(0, true, 45)]
    [InlineData(3, true, 85)]
    public void FontSize_FollowsTheStoredSize_AndTheDevice(int stored, bool tablet, int expected)
        => Assert.Equal(expected, MenuExampleBubble.fontSizeFor(stored, tablet));

    [Fact]
    public void AStoredSizeOutsideTheTable_IsAnError()
        => Assert.Throws<ArgumentOutOfRangeException>(() => MenuExampleBubble.fontSizeFor(4, false));
}
