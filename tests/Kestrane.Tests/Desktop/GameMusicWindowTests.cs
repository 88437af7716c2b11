using Kestrane.Platform.Audio;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the game with its sound recorded: the boot flow brings the home music in through the mixer.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameMusicWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-music-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Boot_PlaysTheHomeMusic()
    {
        GameWindow.RequireDisplay();
        var sound = Path.Combine(_dir, "sound.wav");
        using var game = GameWindow.Start("--audio-capture", sound, "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        // The home loop starts once the chapter-0 music has streamed in, whenever the machine gets there: the recording,
        // read as it is written, is listened to until its last second holds it. Its pad holds a partial at 554.375 Hz
        // that the demo ambience lacks; 500 Hz is in neither.
        var (home, none) = (0.0, 0.0);
        game.WaitUntil(() =>
        {
            var last = LastSecond(sound);
            if (last.Length == 0) return false;
            (home, none) = (Partial(last, 554.375), Partial(last, 500));
            return home > 0.02 && home > 5 * none;
        }, "The home music was never heard.");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.True(home > 0.02 && home > 5 * none, $"The home music should be heard ({home} at 554 Hz, {none} at 500 Hz).\n{output}");
        Assert.DoesNotContain("addressable clips not loaded", output);
    }

    // The last second of the recording so far (16-bit stereo after a 44-byte header), empty while it is shorter.
    private static float[] LastSecond(string path)
    {
        if (!File.Exists(path)) return [];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = AudioFormat.SampleRate * 4;
        var frames = (file.Length - 44) / 4;
        if (frames < AudioFormat.SampleRate) return [];
        var buffer = new byte[bytes];
        file.Seek(44 + (frames - AudioFormat.SampleRate) * 4, SeekOrigin.Begin);
        file.ReadExactly(buffer);
        var samples = new float[bytes / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(buffer, 2 * i) / 32768f;
        return samples;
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
