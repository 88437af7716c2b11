/*
 * Checks how the application's version text becomes numbers and display strings, and how long the
 * "!version" object stays on screen. Start launches a runtime with the chosen version, which the
 * static VersionManager methods then read, so the runtime must stay alive until the assertions are
 * done.
 */
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class VersionManagerTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private Runtime Start(string version, bool development = false, bool gameHooks = false) => Runtime.Start(new RuntimeOptions
    {
        Version = version,
        IsDevelopmentBuild = development,
        Paths = AppPaths.Under(_tmp.Path),
        HookAssemblies = gameHooks ? [typeof(VersionManager).Assembly] : [],
    });

    /// <summary>
    /// Two numbers are padded with a zero, and a fourth is kept in the array but left out of the
    /// text. An empty text or a lone number such as "2" falls back to 0.0.1.
    /// </summary>
    [Theory]
    [InlineData("1.4", new[] { 1, 4, 0 }, "1.4.0")]
    [InlineData("1.2.3.4", new[] { 1, 2, 3, 4 }, "1.2.3")]
    [InlineData("2.10.7", new[] { 2, 10, 7 }, "2.10.7")]
    [InlineData("", new[] { 0, 0, 1 }, "0.0.1")]
    [InlineData("2", new[] { 0, 0, 1 }, "0.0.1")]
    public void ApplicationVersion_ReadsNumbersAndFormatsTheFirstThree(string text, int[] numbers, string formatted)
    {
        using var rt = Start(text);

        Assert.Equal(numbers, VersionManager.getApplicationVersion());
        // Null data means the application's own version.
        Assert.Equal(formatted, VersionManager.getFormatedVersion('.', null));
        Assert.Equal(formatted, VersionManager.getFormatedVersion(null));
        Assert.Equal(formatted, VersionManager.getDisplayVersion());
    }

    [Theory]
    [InlineData('.', new[] { 3, 1, 4, 1 }, "3.1.4")]
    [InlineData('-', new[] { 3, 1, 4 }, "3-1-4")]
    public void GetFormatedVersion_OfGivenNumbers_JoinsTheFirstThree(char separator, int[] data, string expected)
        => Assert.Equal(expected, VersionManager.getFormatedVersion(separator, data));

    [Fact]
    public void DisplayVersion_InADevelopmentBuild_CarriesTheSuffix()
    {
        using var rt = Start("1.4", development: true);

        Assert.Equal("1.4.0(devb)", VersionManager.getDisplayVersion());
        Assert.Equal("1.4.0", VersionManager.getFormatedVersion('.', null));
    }

    [Fact]
    public void ApplicationVersion_WithANonNumericPart_LogsAnErrorAndReadsZero()
    {
        using var rt = Start("1.0-beta.2");
        using var log = new LogRecorder();

        // Splitting at the dots gives "1", "0-beta" and "2"; the middle part is not a number, so
        // it reads as 0 and the rest is kept.
        Assert.Equal([1, 0, 2], VersionManager.getApplicationVersion());
        Assert.Contains("'0-beta'", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void VersionObject_FromTheStartHook_IsGoneAfterFourSecondsOfScaledTime()
    {
        using var rt = Start("1.0.0", gameHooks: true);
        Assert.NotNull(GameObject.Find("!version"));

        // 39 frames of 0.1 s reach 3.9 s and two more reach 4.1 s, so neither check sits on the 4
        // s limit, where rounding could decide.
        rt.StepFrames(39, 0.1f);
        Assert.NotNull(GameObject.Find("!version"));

        rt.StepFrames(2, 0.1f);
        Assert.Null(GameObject.Find("!version"));
    }

    [Fact]
    public void VersionObject_StaysWhileTimeIsStopped()
    {
        using var rt = Start("1.0.0");
        // Called directly because this runtime starts without the game's hooks.
        VersionManager.displayOnStartup();
        FrameTime.TimeScale = 0f;

        // Ten seconds of frames pass, but at scale 0 none of it counts towards the four seconds.
        rt.StepFrames(100, 0.1f);

        Assert.NotNull(GameObject.Find("!version"));
    }
}
