using Kestrane.Platform.Audio;
using Kestrane.Tests.Playthrough;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable in a window, resumed in chapter 1 during ppo 1's dialog: the recorded sound holds the
/// point's ambience (the town's, whose low G at 196 Hz no music of the chapter plays).</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests : IDisposable
{
    private const int WavHeaderBytes = 44;
    private const int WavFrameBytes = 4;
    private const string ResumedLine = "Dialog line shown: ch1_the_ppo1_1_0 ";
    private const string AmbienceUp = "Ambience group fading in";
    private const double AmbienceTone = 196.0;
    // Heard, the drone stands at a few hundredths of full scale in the mix; with the ambience group silenced, far below this.
    private const double MinToneAmplitude = 0.003;
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ResumedInChapter1_DuringAPointsDialog_TheRecordedSoundHoldsThePointsAmbience()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        using (var save = new PlaythroughGame(ChoiceStrategy.First))
        {
            SoundPlaythroughSteps.SaveChapter1DuringPpo1ThenQuit(save);
            CopyFolder(save.DataFolder, data);
        }
        var sound = Path.Combine(_dir, "sound.wav");
        using var game = GameWindow.Start("--light", "400", "--audio-capture", sound, "--data-dir", data);
        game.FindWindow();
        game.WaitFor("Title screen ready");
        // The saved chapter and its dialog are loaded behind the title; the ambience is heard once the title is gone.
        game.ResumeFromTitle();
        game.WaitFor(AmbienceUp);
        Assert.True(game.HasWritten(ResumedLine), "ppo 1's dialog was not resumed");
        var resumed = RecordedSeconds(sound);
        // The ambience group fades in over 4 s; 3 s after that tell its tone from the music passing near it.
        game.WaitUntil(() => RecordedSeconds(sound) > resumed + 7.5, "The sound of the resumed dialog was never recorded.");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");

        var (samples, _, _) = WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        // No music of the game plays that tone: standing 20 dB above its neighbours, it is the ambience.
        var (during, amplitude) = Tone(samples, resumed + 4.5, resumed + 7.5);
        Assert.True(during > 100 && amplitude > MinToneAmplitude,
            $"The town's ambience is not in the recorded sound of ppo 1's dialog (196 Hz at amplitude {amplitude:0.00000}, against its neighbours: {during:0.0}).\n{output}");
    }

    // The ambience's tone in the left channel from second a to second b: its power over the mean power of two
    // neighbouring frequencies, and its amplitude.
    private static (double Ratio, double Amplitude) Tone(float[] interleaved, double a, double b)
    {
        var from = (int)(a * AudioFormat.SampleRate);
        var to = Math.Min((int)(b * AudioFormat.SampleRate), interleaved.Length / 2);
        Assert.True(to - from > AudioFormat.SampleRate / 2, $"too little sound recorded between {a:0.0} s and {b:0.0} s");
        var tone = Power(interleaved, from, to, AmbienceTone);
        // 5 Hz either side: the chapter map's own ambience drones on 185 Hz (the third of its key), which reaches 188 Hz.
        var neighbours = (Power(interleaved, from, to, AmbienceTone - 5) + Power(interleaved, from, to, AmbienceTone + 5)) / 2;
        // Under the Hann window a sine of amplitude A gives a normalized power of A² / 16.
        return (tone / Math.Max(neighbours, 1e-12), 4 * Math.Sqrt(tone));
    }

    // Goertzel power of one frequency, under a Hann window so that the music's nearby tones do not leak into it.
    private static double Power(float[] interleaved, int from, int to, double hz)
    {
        var w = 2 * Math.PI * hz / AudioFormat.SampleRate;
        var c = 2 * Math.Cos(w);
        var n = to - from;
        double s1 = 0, s2 = 0;
        for (var i = from; i < to; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (n - 1));
            var s0 = hann * interleaved[2 * i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((to - from) * (double)(to - from));
    }

    private static double RecordedSeconds(string wav)
    {
        if (!File.Exists(wav)) return 0;
        var bytes = new FileInfo(wav).Length - WavHeaderBytes;
        return Math.Max(0, bytes) / (double)WavFrameBytes / AudioFormat.SampleRate;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
