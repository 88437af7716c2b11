using Kestrane.Platform.Audio;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the game with its sound recorded and a simulated light, presses M to fade the demo ambience out.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDevicesWindowTests : IDisposable
{
    private const int WavHeaderBytes = 44;
    private const int WavFrameBytes = 4;
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-devices-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Keys tapped quicker than a frame, as a quick press does: the game's own key and the host's shot key both act.
    [Fact]
    public void KeysTappedWithinAFrame_AreSeen()
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--scene", "demo", "--light", "5", "--shots", Path.Combine(_dir, "shots"), "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitFor("Demo ambience playing at");
        game.TapKey("m");
        game.WaitFor("Demo ambience fading out at");
        game.TapKey("F12");
        game.WaitFor("Screenshot written to");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
    }

    [Fact]
    public void M_FadesTheLoopingAmbienceOut_AndTheLightLevelShows()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "shot.png");
        var sound = Path.Combine(_dir, "sound.wav");
        // The demo scene: the game's own flow would play the home music under the ambience.
        using var game = GameWindow.Start("--scene", "demo", "--light", "5", "--audio-capture", sound, "--screenshot", shot, "--shots", Path.Combine(_dir, "shots"), "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitFor("Demo ambience playing at");
        // Let a second of the loop be recorded, then hold M until the game has seen it.
        var playing = game.NumberAfter("Demo ambience playing at");
        game.WaitUntil(() => RecordedSeconds(sound) > playing + 1, "A second of the ambience was never recorded.");
        game.PressKeyUntil("m", "Demo ambience fading out at");
        // A shot while the hint the key brought up shows.
        game.PressKeyUntil("F12", "Screenshot written to");
        game.WaitFor("Demo ambience silent at");
        var fadeStart = game.NumberAfter("Demo ambience fading out at");
        var silent = game.NumberAfter("Demo ambience silent at");
        // A second of sound after the game's own fade has ended.
        game.WaitUntil(() => RecordedSeconds(sound) > silent + 1.2, "The second of sound after the fade was never recorded.");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");

        var (samples, _, _) = WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        var second = AudioFormat.SampleRate * 2;
        Assert.True(silent > fadeStart, $"The fade ended before it began.\n{output}");
        // The loudest quarter second before M: when exactly the loop starts depends on the machine.
        var beforeM = (int)(fadeStart * second);
        var quarter = second / 4;
        var early = Enumerable.Range(0, beforeM / quarter).Select(i => Rms(samples.AsSpan(i * quarter, quarter))).DefaultIfEmpty(0).Max();
        var after = (int)((silent + 0.1) * second);
        var late = Rms(samples.AsSpan(after, Math.Min(second, samples.Length - after)));
        Assert.True(early > 0.05, $"The ambience should be heard before M (RMS {early}).\n{output}");
        Assert.True(late < 0.001, $"The ambience should be silent once its fade is over (RMS {late}).\n{output}");

        // The hint at the bottom left after the key (light level, source, keys and ambience), gone two seconds later.
        var hintShot = Directory.GetFiles(Path.Combine(_dir, "shots"), "*.png").Single();
        var withHint = LitIn(PngDecoder.Decode(File.ReadAllBytes(hintShot), hintShot), 670, 712);
        var withoutHint = LitIn(PngDecoder.Decode(File.ReadAllBytes(shot), shot), 670, 712);
        Assert.True(withHint - withoutHint > 200, $"The hint should show after M and go ({withHint} light pixels with it, {withoutHint} after).");
        Assert.Contains("Light sensor: simulated", output);
    }

    // Seconds of sound the recording holds so far (it is written as it plays).
    private static double RecordedSeconds(string path)
    {
        if (!File.Exists(path)) return 0;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Math.Max(0, file.Length - WavHeaderBytes) / (double)WavFrameBytes / AudioFormat.SampleRate;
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
}
