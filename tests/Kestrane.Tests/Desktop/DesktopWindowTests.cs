using Kestrane.Platform.Imaging;
using System.Diagnostics;
using Xunit;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the built game executable in a real window and checks what it drew.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_WithFramesAndScreenshot_ExitsCleanlyAndDrawsTheDemoScene()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display),
            "This test opens a window and needs an X display: DISPLAY is not set. Run the tests with ./test.sh, or under xvfb-run -a dotnet test.");
        var shot = Path.Combine(_dir, "shot.png");

        var (exitCode, output) = RunGame("--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot at {shot}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = Enumerable.Range(0, image.Width * image.Height).Select(i => BitConverter.ToInt32(image.Rgba, i * 4)).Distinct().Count();
        Assert.True(colours >= 3, $"The screenshot has {colours} colour(s); the demo scene's shapes are missing.");
    }

    [Fact]
    public void Run_WhenOptionUnknown_ExitsWithTwoAndSaysWhy()
    {
        var (exitCode, output) = RunGame("--fly");

        Assert.Equal(2, exitCode);
        Assert.Contains("Unknown option '--fly'", output);
        Assert.Contains("Usage:", output);
    }

    private static (int ExitCode, string Output) RunGame(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Kestrane.dll");
        Assert.True(File.Exists(game), $"The game is not built next to the tests: {game} is missing.");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var arg in args) start.ArgumentList.Add(arg);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game did not exit within {Timeout.TotalSeconds} s.\n{stdout.Result}\n{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    // The SDK tells test hosts which dotnet started them; fall back to the one on PATH.
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
