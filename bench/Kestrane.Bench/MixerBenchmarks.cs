/*
 * Measures what it costs to mix one audio block. Setup starts a runtime, installs an engine
 * without a streaming thread, builds the mixer and sets the sources playing; RenderBlock then
 * renders with that same engine into the same buffer, call after call. Playback and the snapshot
 * transition carry on from one call to the next. Cleanup stops the runtime before it resets the
 * audio.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.Platform;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;

namespace Kestrane.Bench;

/// <summary>One 1,024-frame block (21 ms at 48 kHz) of N looping sources through a 37-group mixer shaped like the game's,
/// with a low-pass filter on the shared bus and a snapshot transition running.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private Runtime _runtime = null!;
    private AudioEngine _engine = null!;
    private AudioMixer _mixer = null!;
    /// <summary>
    /// Allocated once and reused, so the buffer adds nothing to the allocations reported for a
    /// block.
    /// </summary>
    private readonly float[] _block = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];

    [Params(8, 32, 128)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.Start(new RuntimeOptions());
        _engine = Audio.Reset(new AudioEngine(streamingThread: false));
        var groups = new List<AudioMixerDefinition.Group>
        {
            new() { Name = "Master", ExposeVolume = "global" },
            new() { Name = "NonCrystal", Parent = "Master", LowPassCutoff = 22000, ExposeLowPassCutoff = "cutoff" },
        };
        // G0 to G19 sit under NonCrystal and so behind its low-pass filter; G20 to G34 go straight
        // to Master. With the two groups above that makes 37.
        for (var i = 0; i < 35; i++) groups.Add(new() { Name = "G" + i, Parent = i < 20 ? "NonCrystal" : "Master", ExposeVolume = "g" + i, Volume = -3 });
        _mixer = new AudioMixer("bench", new AudioMixerDefinition
        {
            Groups = groups,
            Snapshots = [new() { Name = "far", Values = new() { ["cutoff"] = 500 } }],
        });
        var samples = new float[AudioFormat.SampleRate * 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.1f;
        var clip = AudioClip.Create("tone", samples, 2, AudioFormat.SampleRate);
        for (var i = 0; i < Sources; i++)
        {
            var source = new GameObject("s" + i).AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Loop = true;
            source.Time = i * 0.01f;
            // The offset of 2 skips Master and NonCrystal: source 0 goes to G0, source 34 to G34,
            // and source 35 starts again at G0.
            source.OutputAudioMixerGroup = _mixer.Groups[2 + i % 35];
            source.Play();
        }
        _mixer.FindSnapshot("far")!.TransitionTo(3600f);
        // Work that only the first render does falls here, outside the measurement.
        _engine.Render(_block);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Audio.Reset();
    }

    [Benchmark]
    public void RenderBlock() => _engine.Render(_block);
}
