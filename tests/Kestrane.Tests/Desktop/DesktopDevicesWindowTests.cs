using System.Diagnostics;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the game with its sound recorded and a simulated light, presses M to fade the demo ambience out.</summary>
public sealed class DesktopDevicesWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-devices-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void M_FadesTheLoopingAmbienceOut_AndTheLightLevelShows()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a window and needs an X display: DISPLAY is not set. Run the tests with ./test.sh, or under xvfb-run -a dotnet test.");
        var shot = Path.Combine(_dir, "shot.png");
        var sound = Path.Combine(_dir, "sound.wav");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The demo scene: the game's own flow would play the home music under the ambience.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrane.dll"), "--scene", "demo", "--frames", "10", "--wait-ms", "6000",
                     "--light", "5", "--audio-capture", sound, "--screenshot", shot, "--shots", Path.Combine(_dir, "shots"), "--data-dir", Path.Combine(_dir, "data") })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var window = Xdotool("search", "--sync", "--name", "Kestrane").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Let the ambience start, then hold M long enough for one frame to see it.
        Thread.Sleep(1000);
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", "--window", window, "m", "sleep", "0.2", "keyup", "--window", window, "m");
        // A shot while the hint the key brought up shows.
        Xdotool("keydown", "--window", window, "F12", "sleep", "0.2", "keyup", "--window", window, "F12");
        if (!game.WaitForExit(Timeout)) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        var output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{output}");

        var (samples, _, _) = WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        var second = AudioFormat.SampleRate * 2;
        Assert.True(samples.Length > 5 * second, $"Only {samples.Length / (double)second:0.0} s were recorded:\n{output}");
        // The loudest quarter second of the first half: when exactly the loop starts depends on the machine.
        var early = Enumerable.Range(0, samples.Length / 2 / (second / 4)).Max(i => Rms(samples.AsSpan(i * (second / 4), second / 4)));
        var late = Rms(samples.AsSpan(samples.Length - second / 2));
        Assert.True(early > 0.05, $"The ambience should be heard before M (RMS {early}).\n{output}");
        Assert.True(late < 0.001, $"The ambience should be silent two seconds after M (RMS {late}).\n{output}");

        // The hint at the bottom left after the key (light level, source, keys and ambience), gone two seconds later.
        var hintShot = Directory.GetFiles(Path.Combine(_dir, "shots"), "*.png").Single();
        var withHint = LitIn(PngDecoder.Decode(File.ReadAllBytes(hintShot), hintShot), 670, 712);
        var after = LitIn(PngDecoder.Decode(File.ReadAllBytes(shot), shot), 670, 712);
        Assert.True(withHint - after > 200, $"The hint should show after M and go ({withHint} light pixels with it, {after} after).");
        Assert.Contains("Light sensor: simulated", output);
    }

    // Light pixels of the bottom-left hint's rows (or any other band of rows) in the left third.
    private static int LitIn(DecodedImage image, int fromY, int toY)
    {
        var lit = 0;
        for (var y = fromY; y < toY; y++)
            for (var x = 5; x < 400; x++)
                if (image.Rgba[(y * image.Width + x) * 4] > 180 && image.Rgba[(y * image.Width + x) * 4 + 2] > 180) lit++;
        return lit;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        if (!process.WaitForExit(Timeout)) process.Kill(entireProcessTree: true);
        return output;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
