/*
 * Checks how the stored preferences turn into a requested window size and full screen flag, and
 * how the system report is laid out. Screen is static, so the constructor resets it and supplies a
 * known list of modes, and Dispose resets it again. Results are read from
 * Screen.PendingResolution, the size asked for.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class GlobalSettingsTests : IDisposable
{
    private readonly GameHarness _game = new(live: false);
    private readonly LogRecorder _log = new();

    public GlobalSettingsTests()
    {
        Screen.Reset();
        // The native size takes the largest width and the largest height separately: 2560 from the
        // second mode and 1440 from the third, though no single mode has both.
        Screen.SetResolutions([new Resolution(1920, 1080, 60), new Resolution(2560, 1080, 60), new Resolution(1280, 1440, 60)]);
    }

    public void Dispose()
    {
        Screen.Reset();
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Without a stored flag the window is full screen. Without a stored size, or with "None", 1280
    /// x 720 is asked for.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1280, 720, true)]
    [InlineData("None", 0, 1280, 720, false)]
    [InlineData("native", 1, 2560, 1440, true)]
    [InlineData("DEFAULT", null, 1920, 1080, true)]
    [InlineData("1600x900", 0, 1600, 900, false)]
    public void SetupResolution_AsksTheStoredSize(string? stored, int? fullScreen, int width, int height, bool full)
    {
        if (stored is not null) Preferences.SetString(GlobalSettingsSystem.ppref_resolution, stored);
        if (fullScreen is { } value) Preferences.SetInt(GlobalSettingsSystem.ppref_fullscreen, value);

        GlobalSettingsSystem.setupResolution();

        Assert.Equal((new Resolution(width, height), full), Screen.PendingResolution);
    }

    [Fact]
    public void SetupResolution_OfAnUnreadableText_LogsAndKeepsTheWindow()
    {
        Preferences.SetString(GlobalSettingsSystem.ppref_resolution, "wide");

        GlobalSettingsSystem.setupResolution();

        Assert.Null(Screen.PendingResolution);
        Assert.Contains(_log.Errors, e => e.Message.Contains("'wide'", StringComparison.Ordinal));
    }

    [Fact]
    public void SystemInfo_IsAHeaderAndOneLabelledLinePerItem()
    {
        var lines = GlobalSettingsSystem.getSystemInfo().Split('\n');

        Assert.Equal("<color=red>SYSTEM INFO</color>", lines[0]);
        // One header plus twenty items. The lines below are found by index, so adding or moving an
        // item breaks them.
        Assert.Equal(21, lines.Length);
        Assert.Equal("[screen size] 1280 x 720", lines[17]);
        Assert.Equal("[screen resolutions] 1920 x 1080 @ 60Hz; 2560 x 1080 @ 60Hz; 1280 x 1440 @ 60Hz", lines[18]);
        Assert.All(lines.Skip(1), line => Assert.StartsWith("[", line));
    }
}
