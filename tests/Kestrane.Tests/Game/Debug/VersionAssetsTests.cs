/*
 * Checks the version numbering of the build settings and the on-screen version label. The
 * numbering tests raise one part of a version string and compare the numbers, the text and the
 * build counter. The label test feeds touches in screen proportions straight to the toggle, once a
 * few frames have let it hide the label.
 */
using Kestrane.Game.DebugTools;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using qor.input;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class VersionAssetsTests
{
    /// <summary>
    /// Raising a part sets the lower ones to 0, so 1.4.2 becomes 1.5.0. A short version grows only
    /// as far as the raised part: "3" gives 3.1 for minor but 3.0.1 for fix.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "major", new[] { 2, 0, 0 }, "2.0.0")]
    [InlineData("1.4.2", "minor", new[] { 1, 5, 0 }, "1.5.0")]
    [InlineData("3", "fix", new[] { 3, 0, 1 }, "3.0.1")]
    [InlineData("3", "minor", new[] { 3, 1 }, "3.1")]
    public void Increments_ComputeTheNumbers_AndCountABuild(string version, string part, int[] expected, string text)
    {
        var v = new DataBuildSettingVersion { version = version, buildNumber = 7 };
        var numbers = part switch
        {
            "major" => v.incrementMajor(),
            "minor" => v.incrementMinor(),
            _ => v.incrementFix(),
        };
        Assert.Equal(expected, numbers);
        Assert.Equal(8, v.buildNumber);
        Assert.Equal(text, v.getDataVersion());
    }

    [Fact]
    public void ANonIntegerPart_FailsWithAFormatError()
        => Assert.Throws<FormatException>(() => new DataBuildSettingVersion { version = "1.x" }.getDataVersionInts());

    [Fact]
    public void TheVersionLabel_IsHiddenAfterSetUp_AndFlipsOnEverySecondCornerTouch()
    {
        using var game = new GameHarness();
        var go = new GameObject("version");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<TextLabel>();
        var toggle = go.AddComponent<VersionToggle>();
        Assert.Equal(VersionManager.getDisplayVersion(), label.Text);
        Assert.True(label.Enabled);
        // The label is enabled at creation and hidden only during these frames, so touches sent
        // earlier would start from another state.
        game.Step(3);
        Assert.False(toggle.isLabelVisible());

        InputTouchFinger At(float x, float y) => new() { screenProportional = new(x, y) };
        // The first corner touch only counts. The ten touches in the centre neither add to the
        // count nor reset it, so the next valid corner touch is the second and flips the label.
        toggle.touch(At(0.95f, 0.05f));
        for (var i = 0; i < 10; i++) toggle.touch(At(0.5f, 0.5f));
        toggle.touch(At(0.9f, 0.05f)); // exactly 0.9 does not count
        Assert.False(toggle.isLabelVisible());
        toggle.touch(At(0.95f, 0.05f));
        Assert.True(toggle.isLabelVisible());
        toggle.touch(At(0.95f, 0.05f));
        toggle.touch(At(0.95f, 0.05f));
        Assert.False(toggle.isLabelVisible());
    }
}
