/*
 * Pins down the command-line rules of DesktopOptions.Parse: defaults, value spellings, flags and
 * the wording of errors. Parse takes the argument array and either returns a filled options object
 * or throws an ArgumentException whose message is meant for the player. Each test calls it
 * directly, with no window or runtime.
 */
using Kestrane.Desktop;
using Xunit;

namespace Kestrane.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void Parse_WhenEmpty_UsesDefaults()
    {
        var options = DesktopOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DataDir);
        Assert.Null(options.Scene);
        Assert.False(options.ShowHelp);
    }

    [Theory]
    [InlineData("--frames 30 --scene harbour --data-dir /tmp/k --wait-ms 1500 --slow-load 7.5")]
    [InlineData("--frames=30 --scene=harbour --data-dir=/tmp/k --wait-ms=1500 --slow-load=7.5")]
    public void Parse_ReadsSeparateAndJoinedValues(string commandLine)
    {
        // Splitting on single spaces stands in for the shell, so the values in the cases above
        // cannot contain spaces.
        var options = DesktopOptions.Parse(commandLine.Split(' '));

        Assert.Equal(30, options.Frames);
        Assert.Equal(1500, options.WaitMilliseconds);
        Assert.Equal("harbour", options.Scene);
        Assert.Equal("/tmp/k", options.DataDir);
        Assert.Equal(7.5f, options.SlowLoadSeconds);
    }

    [Fact]
    public void Parse_Screenshot_BecomesFullPath()
    {
        // The upper-case extension shows that .png is matched without regard to case. The relative
        // path is resolved against the current directory.
        var options = DesktopOptions.Parse(["--screenshot", "shots/last.PNG"]);

        Assert.Equal(Path.GetFullPath("shots/last.PNG"), options.ScreenshotPath);
    }

    /// <summary>
    /// Each case expects only a fragment of the message. An option name is not taken as a value, so
    /// "--frames --scene demo" reports a missing value, while "-5" is read as a value and refused
    /// as too low. The case with "soon" for --wait-ms also gives --frames, so that the error can
    /// only come from the value and not from the rule that ties the two options together.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "demo" }, "Unexpected argument 'demo'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--scene", "demo" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "not '-5'")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--frames", "10", "--wait-ms", "soon" }, "--wait-ms needs a whole number of milliseconds, not 'soon'")]
    [InlineData(new[] { "--wait-ms", "500" }, "--wait-ms only applies with --frames")]
    [InlineData(new[] { "--scene", "a", "--scene", "b" }, "--scene is given more than once")]
    [InlineData(new[] { "--slow-load", "0" }, "--slow-load needs a number of seconds above 0 and at most 600, not '0'")]
    [InlineData(new[] { "--slow-load", "soon" }, "not 'soon'")]
    [InlineData(new[] { "--dev=1" }, "Option --dev takes no value")]
    [InlineData(new[] { "--save-logs", "--save-logs" }, "--save-logs is given more than once")]
    public void Parse_WhenBad_ThrowsNamingOptionAndValue(string[] args, string expected)
    {
        // Assert.Throws wants exactly ArgumentException: a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_Help_AsksForUsage(string arg)
    {
        Assert.True(DesktopOptions.Parse([arg]).ShowHelp);
    }

    [Fact]
    public void Parse_DevAndSaveLogs_AreFlagsAmongOtherOptions()
    {
        // --dev stands right before --scene to show that a flag does not swallow the argument
        // after it; the scene must still come out as demo.
        var options = DesktopOptions.Parse(["--dev", "--scene", "demo", "--save-logs", "--camera"]);

        Assert.True(options.DeveloperTools);
        Assert.True(options.SaveLogs);
        Assert.True(options.Camera);
        Assert.Equal("demo", options.Scene);
        Assert.False(DesktopOptions.Parse([]).DeveloperTools || DesktopOptions.Parse([]).SaveLogs || DesktopOptions.Parse([]).Camera);
    }
}
