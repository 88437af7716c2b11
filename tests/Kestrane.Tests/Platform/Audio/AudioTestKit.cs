/*
 * Gives the audio tests a runtime, an engine they advance by hand and sounds whose samples are
 * known. Creating the kit starts the runtime and then installs its engine as the global one, which
 * sources play on; a test builds a clip, gets a source for it, calls Play and reads the samples
 * from Render. Dispose ends the runtime first and then resets the global engine. In the small
 * mixer Bed exposes no volume, so snapshots reach it by the key Bed/volume.
 */
using Kestrane.Platform;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

/// <summary>A headless runtime with a fresh audio engine, clips of known samples and offline rendering.</summary>
public sealed class AudioTestKit : IDisposable
{
    public AudioTestKit()
    {
        Runtime = TestRuntime.Start();
        Engine = global::Kestrane.Platform.Audio.Audio.Reset(new AudioEngine(streamingThread: false));
    }

    public Runtime Runtime { get; }

    public AudioEngine Engine { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        global::Kestrane.Platform.Audio.Audio.Reset();
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Platform", "Audio", "Fixtures", name);

    /// <summary>A stereo clip holding one value in every sample.</summary>
    public static AudioClip Constant(float value, double seconds, string name = "dc")
    {
        // The frame count is cut down to a whole number and doubled for two channels: 0.125 s
        // gives 6000 frames and 12000 samples.
        var samples = new float[(int)(seconds * AudioFormat.SampleRate) * 2];
        Array.Fill(samples, value);
        return AudioClip.Create(name, samples, 2, AudioFormat.SampleRate);
    }

    /// <summary>A mono sine at 48 kHz.</summary>
    public static AudioClip Sine(float hertz, double seconds, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * AudioFormat.SampleRate)];
        // Over whole cycles the RMS is amplitude / √2, about 0.354 for the default 0.5.
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * hertz * i / AudioFormat.SampleRate);
        return AudioClip.Create($"sine{hertz}", samples, 1, AudioFormat.SampleRate);
    }

    public AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var source = new GameObject("source").AddComponent<AudioSource>();
        // Leaves the start to the test. A null clip suits one-shots, and a null group bypasses the
        // mixer.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.OutputAudioMixerGroup = group;
        return source;
    }

    /// <summary>Renders <paramref name="seconds"/> and returns the interleaved samples.</summary>
    public float[] Render(double seconds)
    {
        // Rounds to whole frames, two floats each. The engine keeps its position between calls, so
        // successive renders continue one another.
        var buffer = new float[(int)Math.Round(seconds * AudioFormat.SampleRate) * 2];
        Engine.Render(buffer);
        return buffer;
    }

    /// <summary>The left sample of the last frame of a render.</summary>
    public static float Last(float[] rendered) => rendered[^2];

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        // Both channels count as samples. An empty span divides by 1 and gives 0.
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>A small mixer: Master (global) > Music (music, low-pass "cutoff") > Layer (layer), and Master > Fx (fx).</summary>
    public static AudioMixer SmallMixer(string? startSnapshot = null) => new("test", new AudioMixerDefinition
    {
        StartSnapshot = startSnapshot,
        Groups =
        [
            new() { Name = "Master", ExposeVolume = "global" },
            new() { Name = "Music", Parent = "Master", ExposeVolume = "music", LowPassCutoff = 22000, ExposeLowPassCutoff = "cutoff" },
            new() { Name = "Layer", Parent = "Music", ExposeVolume = "layer" },
            new() { Name = "Bed", Parent = "Music", Volume = -6.0206f },
            new() { Name = "Fx", Parent = "Master", ExposeVolume = "fx" },
        ],
        Snapshots =
        [
            new() { Name = "loud", Values = new() { ["Bed/volume"] = 0f, ["layer"] = 0f } },
            new() { Name = "quiet", Values = new() { ["Bed/volume"] = -80f, ["layer"] = -20f, ["cutoff"] = 500f } },
        ],
    });
}
