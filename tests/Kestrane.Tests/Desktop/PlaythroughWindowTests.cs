using Kestrane.Platform.Audio;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable in a window: Start clicked with the mouse reaches chapter 0's first line, and it is heard.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlaythroughWindowTests : IDisposable
{
    private const int WavHeaderBytes = 44;
    private const int WavFrameBytes = 4;
    private const string FirstLine = "Dialog line shown: ch0_the_ppo0_1_0 ";
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-playthrough-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ClickingStart_ReachesChapter0sFirstLine_WithTheSoundPlaying()
    {
        GameWindow.RequireDisplay();
        var sound = Path.Combine(_dir, "sound.wav");
        using var game = GameWindow.Start("--light", "400", "--audio-capture", sound, "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitFor("Title screen ready");
        // Start sits at the middle of the 1280 × 720 window, 250 px above its bottom edge.
        game.ClickUntil(640, 720 - 250, () => game.HasWritten(FirstLine), "started a new game up to chapter 0's first line");
        var shown = RecordedSeconds(sound);
        game.WaitUntil(() => RecordedSeconds(sound) > shown + 1.5, "The sound after the first line was never recorded.");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        // The demo scene's ambience has no part in the game: the mixer's map ambience is the game's own.
        Assert.DoesNotContain("Demo ambience", output);

        var (samples, _, _) = WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        var second = AudioFormat.SampleRate * 2;
        var from = (int)(shown * second) & ~1;
        var rms = Rms(samples.AsSpan(from, Math.Min(second, samples.Length - from)));
        Assert.True(rms > 0.01, $"The second of sound after chapter 0's first line is silent (RMS {rms}).\n{output}");
    }

    // Seconds of sound the game has written so far.
    private static double RecordedSeconds(string wav)
    {
        if (!File.Exists(wav)) return 0;
        var bytes = new FileInfo(wav).Length - WavHeaderBytes;
        return Math.Max(0, bytes) / (double)WavFrameBytes / AudioFormat.SampleRate;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}
