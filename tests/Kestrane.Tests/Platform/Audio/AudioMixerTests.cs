/*
 * Tests what a mixer does to sound between a source and the output, and what it refuses. Most
 * sound tests route a constant clip into a group of the small mixer, change an exposed parameter,
 * render through the kit's engine and compare the last sample with a gain worked out by hand. A
 * gain change is spread over a block, so they usually render once to let it settle and measure the
 * next render. Volumes are in decibels, samples in linear amplitude.
 */
using Kestrane.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly AudioTestKit _kit = new();
    private readonly AudioMixer _mixer = AudioTestKit.SmallMixer();

    public void Dispose() => _kit.Dispose();

    private AudioMixerGroup Group(string name) => _mixer.FindGroup(name)!;

    /// <summary>
    /// Gain is 10^(dB/20): -6.0206 dB halves the clip's 0.5 to 0.25 and +6.0206 dB doubles it to 1.
    /// From -80 dB down, silence is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(6.0206f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-160f, 0f)]
    public void GroupVolume_InDecibels_ScalesWhatPassesThrough(float db, float expected)
    {
        _kit.Source(AudioTestKit.Constant(0.5f, 1), Group("Fx")).Play();
        Assert.True(_mixer.SetFloat("fx", db));
        _kit.Render(0.125);
        Assert.Equal(expected, AudioTestKit.Last(_kit.Render(0.125)), 4);
        // The value reads back as it was written, so -160 stays -160 although it sounds the same
        // as -80.
        Assert.True(_mixer.GetFloat("fx", out var read));
        Assert.Equal(db, read);
    }

    [Fact]
    public void UnknownNames_AreReported_AndChangeNothing()
    {
        Assert.False(_mixer.SetFloat("nope", 0f));
        Assert.False(_mixer.GetFloat("nope", out _));
        Assert.False(_mixer.ClearFloat("nope"));
        Assert.False(_mixer.SetFloat("fx", float.NaN));
    }

    /// <summary>
    /// Gains multiply along the path to the root: 0.5 for Layer, 0.5 for Music and 2 for Master
    /// make 0.5, which turns the clip's 0.5 into 0.25.
    /// </summary>
    [Fact]
    public void NestedGroups_MultiplyTheirGains()
    {
        _kit.Source(AudioTestKit.Constant(0.5f, 1), Group("Layer")).Play();
        _mixer.SetFloat("layer", -6.0206f);
        _mixer.SetFloat("music", -6.0206f);
        _mixer.SetFloat("global", 6.0206f);
        _kit.Render(0.125);
        Assert.Equal(0.25f, AudioTestKit.Last(_kit.Render(0.125)), 3);
    }

    [Fact]
    public void AChange_RampsAcrossOneBlock_WithoutAJump()
    {
        _kit.Source(AudioTestKit.Constant(0.5f, 1), Group("Fx")).Play();
        _kit.Render(0.125);
        _mixer.SetFloat("fx", -80f);
        var block = new float[AudioFormat.MaxBlockFrames * 2];
        _kit.Engine.Render(block);
        Assert.InRange(block[0], 0.49f, 0.5f);
        // The buffer holds two floats per frame, so this index is the middle of the block, where
        // the gain has fallen to about a half.
        Assert.InRange(block[AudioFormat.MaxBlockFrames], 0.24f, 0.26f);
        Assert.Equal(0f, block[^2], 5);
    }

    [Fact]
    public void Fade_WrittenEachFrame_FollowsTheLevels()
    {
        // A fade as the game writes it: one value per frame, linear in amplitude.
        var source = _kit.Source(AudioTestKit.Constant(1f, 2), Group("Fx"));
        source.Play();
        var levels = new List<float>();
        for (var frame = 1; frame <= 8; frame++)
        {
            // Frame 2, for instance, asks for gain 0.75 and must end at 0.75. Frame 8 converts a
            // gain of 0 and must still give silence.
            _mixer.SetFloat("fx", Decibels.FromGain(1f - frame / 8f));
            levels.Add(AudioTestKit.Last(_kit.Render(0.125)));
        }
        Assert.Equal([0.875f, 0.75f, 0.625f, 0.5f, 0.375f, 0.25f, 0.125f, 0f], levels.Select(l => MathF.Round(l, 3)));
    }

    [Fact]
    public void Snapshot_TransitionsOverItsTime_AndCodeSetValuesOverrideIt()
    {
        _kit.Source(AudioTestKit.Constant(0.5f, 4), Group("Bed")).Play();
        _kit.Source(AudioTestKit.Constant(0.5f, 4), Group("Layer")).Play();
        _mixer.SetFloat("layer", -80f);
        _kit.Render(0.125);
        // Layer is silenced, so only Bed is heard: 0.5 at its own -6.0206 dB gives 0.25.
        Assert.Equal(0.25f, AudioTestKit.Last(_kit.Render(0.125)), 3);

        _mixer.FindSnapshot("loud")!.TransitionTo(0.5f);
        // Half of the transition has passed, and the blend is linear in decibels: midway from
        // -6.0206 to 0 is -3.0103 dB, a gain of about 0.707, so 0.354.
        Assert.Equal(0.5f * Decibels.ToGain(-3.0103f), AudioTestKit.Last(_kit.Render(0.25)), 3);
        var atEnd = _kit.Render(0.5);
        Assert.Equal(0.5f, AudioTestKit.Last(atEnd), 3);
        Assert.True(_mixer.GetFloat("layer", out var layer));
        Assert.Equal(-80f, layer);

        // Clearing hands layer back to the snapshot's 0 dB, so both clips sound in full and add up
        // to 1.
        _mixer.ClearFloat("layer");
        _kit.Render(0.125);
        Assert.Equal(1f, AudioTestKit.Last(_kit.Render(0.125)), 3);
        Assert.True(_mixer.GetFloat("layer", out layer));
        Assert.Equal(0f, layer);
    }

    [Fact]
    public void Snapshot_OfZeroSeconds_AppliesAtTheNextBlock_AndLaterRequestsWin()
    {
        var mixer = AudioTestKit.SmallMixer(startSnapshot: "loud");
        _kit.Source(AudioTestKit.Constant(0.5f, 4), mixer.FindGroup("Bed")).Play();
        // This transition would leave Bed at 0 dB; the later request replaces it, and quiet takes
        // Bed to -80 dB.
        mixer.FindSnapshot("loud")!.TransitionTo(5f);
        mixer.FindSnapshot("quiet")!.TransitionTo(0f);
        _kit.Render(0.125);
        Assert.Equal(0f, AudioTestKit.Last(_kit.Render(0.125)));
        Assert.True(mixer.GetFloat("cutoff", out var cutoff));
        Assert.Equal(500f, cutoff);
    }

    [Fact]
    public void LowPass_CutsHighFrequencies_AndPassesLowOnes()
    {
        var high = _kit.Source(AudioTestKit.Sine(8000, 2), Group("Music"));
        high.Loop = true;
        high.Play();
        _kit.Render(0.125);
        var open = AudioTestKit.Rms(_kit.Render(0.25));
        Assert.InRange(open, 0.33, 0.37);

        _mixer.SetFloat("cutoff", 500f);
        _kit.Render(0.125);
        var closed = AudioTestKit.Rms(_kit.Render(0.25));
        // 8 kHz lies four octaves above 500 Hz. A slope of 6 dB per octave would leave about 6%,
        // 12 dB about 0.4%, so the 1% limit needs the steeper one.
        Assert.True(closed < open * 0.01, $"8 kHz through a 500 Hz low-pass: {closed} against {open}.");

        high.Stop();
        _kit.Source(AudioTestKit.Sine(100, 2), Group("Music")).Play();
        _kit.Render(0.125);
        Assert.InRange(AudioTestKit.Rms(_kit.Render(0.25)), 0.33, 0.37);
    }

    [Theory]
    [InlineData("""{"groups":[{"name":"A"},{"name":"B"}]}""", "exactly one group without a parent")]
    [InlineData("""{"groups":[{"name":"A"},{"name":"B","parent":"C"}]}""", "unknown parent 'C'")]
    [InlineData("""{"groups":[{"name":"A"},{"name":"A","parent":"A"}]}""", "two groups are named 'A'")]
    [InlineData("""{"groups":[{"name":"A","exposeVolume":"v"},{"name":"B","parent":"A","exposeVolume":"v"}]}""", "exposed twice")]
    [InlineData("""{"groups":[{"name":"A","exposeLowPassCutoff":"c"}]}""", "has no low-pass filter")]
    [InlineData("""{"groups":[{"name":"A"}],"snapshots":[{"name":"s","values":{"B/volume":0}}]}""", "snapshot 's' sets 'B/volume'")]
    [InlineData("""{"groups":[{"name":"A"}],"startSnapshot":"x"}""", "start snapshot 'x'")]
    [InlineData("""{"groups":[{"name":"A","volum":3}]}""", "not a valid mixer")]
    public void BadDefinitions_AreRefused_WithTheReason(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => new AudioMixer("m", AudioMixerLoader.Parse(System.Text.Encoding.UTF8.GetBytes(json), "m.json")));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Changes_FromAnotherThread_AreRefused()
    {
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => _mixer.SetFloat("fx", -6f)));
        Assert.True(_mixer.GetFloat("fx", out var fx));
        Assert.Equal(0f, fx);
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => _mixer.FindSnapshot("loud")!.TransitionTo(1f)));
    }

    private static Exception? OnAnotherThread(Action action)
    {
        // Record.Exception catches on the new thread, where an unhandled exception would end the
        // process; Join makes sure the result is written before it is read.
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(action));
        thread.Start();
        thread.Join();
        return error;
    }

    [Fact]
    public void FindMatchingGroups_SearchesPaths()
    {
        // Matching ignores case and looks at the whole path: Layer and Bed are found because Music
        // is in theirs.
        Assert.Equal(["Music", "Layer", "Bed"], _mixer.FindMatchingGroups("music").Select(g => g.Name));
        Assert.Equal("Master/Music/Layer", Group("Layer").Path);
        Assert.Equal(5, _mixer.FindMatchingGroups("").Length);
    }
}
