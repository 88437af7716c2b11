/*
 * Checks a recorder that writes rendered blocks to a WAV file and a headless output that advances
 * an engine without a device. The recording test renders by hand through the kit, the drop test
 * writes to the recorder directly, and the headless test installs an engine of its own.
 */
using Kestrane.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

public sealed class AudioOutputTests : IDisposable
{
    private readonly AudioTestKit _kit = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Recorder_WritesEveryRenderedBlockToAWavFile()
    {
        var path = _folder.Combine("out", "capture.wav");
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 1));
        source.Play();
        using (var recorder = new AudioRecorder(path))
        {
            _kit.Engine.Tap = recorder;
            _kit.Render(0.25);
            source.Stop();
            _kit.Render(0.25);
            // The tap is taken off before the recorder is disposed, and the file is decoded only
            // after that.
            _kit.Engine.Tap = null;
        }
        var (samples, channels, rate) = WavDecoder.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((2, 48000), (channels, rate));
        // 0.5 s at 48000 frames with two channels is 48000 samples; the sound ends at sample
        // 23999, and the silent half is recorded too.
        Assert.Equal(48000, samples.Length);
        Assert.Equal(0.5f, samples[0], 3);
        Assert.Equal(0.5f, samples[23999], 3);
        Assert.Equal(0f, samples[^1]);
    }

    [Fact]
    public void Recorder_DropsBlocksWhenItsRingIsFull_NeverWaiting()
    {
        using var recorder = new AudioRecorder(_folder.Combine("drop.wav"));
        var block = new float[AudioFormat.MaxBlockFrames * 2];
        // Far more than the ring holds, faster than any disk: some blocks may be dropped, none may block.
        for (var i = 0; i < 2000; i++) recorder.Write(block);
        recorder.Dispose();
        Assert.Equal(2000L * AudioFormat.MaxBlockFrames, recorder.RecordedFrames + recorder.DroppedFrames);
    }

    [Fact]
    public void HeadlessOutput_PlaysClipsToTheirEnd_WithoutADevice()
    {
        var engine = new AudioEngine(streamingThread: false);
        // Installed before the source plays, so that the sound goes to this engine; _kit.Engine
        // still refers to the old one.
        global::Kestrane.Platform.Audio.Audio.Reset(engine);
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 0.05));
        source.Play();
        using (new HeadlessAudioOutput(engine))
            SpinWait.SpinUntil(() => !source.IsPlaying, TimeSpan.FromSeconds(10));
        Assert.False(source.IsPlaying);
        Assert.True(engine.RenderedSeconds >= 0.05);
    }
}
