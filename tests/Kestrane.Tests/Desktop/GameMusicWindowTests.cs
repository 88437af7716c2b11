using System.Diagnostics;
using Kestrane.Platform.Audio;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the game with its sound recorded: the boot flow brings the home music in through the mixer.</summary>
public sealed class GameMusicWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-music-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Boot_PlaysTheHomeMusic()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a window and needs an X display: DISPLAY is not set. Run the tests with ./test.sh, or under xvfb-run -a dotnet test.");
        var sound = Path.Combine(_dir, "sound.wav");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrane.dll"), "--frames", "10", "--wait-ms", "7000",
                     "--audio-capture", sound, "--data-dir", Path.Combine(_dir, "data") })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Timeout)) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        var output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{output}");

        var (samples, _, _) = WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        var second = AudioFormat.SampleRate * 2;
        Assert.True(samples.Length > 5 * second, $"Only {samples.Length / (double)second:0.0} s were recorded:\n{output}");
        // The home loop starts once the chapter-0 music has streamed in. Its pad holds a partial at 554.375 Hz that the
        // demo ambience lacks; 500 Hz is in neither.
        var last = samples.AsSpan(samples.Length - second);
        var (home, none) = (Partial(last, 554.375), Partial(last, 500));
        Assert.True(home > 0.02 && home > 5 * none, $"The home music should be heard at the end of the run ({home} at 554 Hz, {none} at 500 Hz).\n{output}");
        Assert.DoesNotContain("addressable clips not loaded", output);
    }

    // Amplitude of one frequency in the left channel of interleaved stereo samples.
    private static double Partial(ReadOnlySpan<float> stereo, double hertz)
    {
        double re = 0, im = 0;
        var n = stereo.Length / 2;
        for (var i = 0; i < n; i++)
        {
            var phase = 2 * Math.PI * hertz * i / AudioFormat.SampleRate;
            re += stereo[2 * i] * Math.Cos(phase);
            im += stereo[2 * i] * Math.Sin(phase);
        }
        return 2 * Math.Sqrt(re * re + im * im) / n;
    }
}
