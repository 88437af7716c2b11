/*
 * Follows a sound from file bytes to rendered output: the WAV and Ogg decoders, the resampler to
 * 48 kHz, and clips that are held in memory, streamed, or decoded at their first play. Catalogue
 * writes the files and builds an asset system; Load steps the runtime until a request is done.
 * Playback advances when a test calls Render, and a stream has data to play after PumpStreams, so
 * the order of these two calls decides what is heard. Expected samples come from decoding the same
 * file directly or from values worked out by hand.
 */
using System.Buffers.Binary;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly AudioTestKit _kit = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _kit.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a 44-byte header and appends the data. Format 1 is PCM and 3 is float. The byte rate
    /// and block size at offsets 28 and 32 stay zero, so a decoder has to work from channels and
    /// bits. Arguments are not checked, which lets tests ask for headers that must be refused.
    /// </summary>
    internal static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), (short)bits);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data.Length);
        data.CopyTo(bytes.AsSpan(44));
        return bytes;
    }

    /// <summary>
    /// Each row holds plus and minus half of full scale in its own format. Eight-bit samples are
    /// unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5; in 16 bits 0x4000 is 16384 /
    /// 32768. The bytes are little-endian.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 192, 64 }, 0.5f, -0.5f)]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40, 0, 0, 0, 0xC0 }, 0.5f, -0.5f)]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0, 0xBF }, 0.5f, -0.5f)]
    public void Wav_SampleFormats_ReadToFloats(int format, int bits, byte[] data, float first, float second)
    {
        var (samples, channels, rate) = WavDecoder.Decode(Wav(format, bits, 2, 22050, data), "t.wav");
        Assert.Equal([first, second], samples);
        Assert.Equal(2, channels);
        Assert.Equal(22050, rate);
    }

    [Theory]
    [InlineData("RIFX", "not a RIFF WAVE file")]
    [InlineData("bits", "format 1 with 12 bits")]
    [InlineData("channels", "6 channels")]
    [InlineData("short", "runs past the end")]
    public void Wav_BadFiles_AreRefused_WithTheReason(string fault, string reason)
    {
        // Two faults lie in the header fields. The other two begin as a good file, which is
        // spoiled below.
        var bytes = fault switch
        {
            "bits" => Wav(1, 12, 1, 8000, new byte[4]),
            "channels" => Wav(1, 16, 6, 8000, new byte[12]),
            _ => Wav(1, 16, 1, 8000, new byte[4]),
        };
        if (fault == "RIFX") "RIFX"u8.CopyTo(bytes);
        // The header still promises 4 bytes of data, and 2 are left.
        if (fault == "short") bytes = bytes[..^2];
        var ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes, "t.wav"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Create_ResamplesMonoTo48kStereo()
    {
        var clip = AudioClip.Create("m", [0f, 1f, 0f, -1f], 1, 24000);
        // 4 frames at 24000 Hz last as long as 8 at 48000 Hz.
        Assert.Equal(8, clip.Frames);
        var source = _kit.Source(clip);
        source.Play();
        var rendered = _kit.Render(8 / 48000.0);
        // New frames lie halfway between their neighbours, which gives 0, 0.5, 1, 0.5, 0, and each
        // value appears on the left and the right.
        Assert.Equal([0f, 0f, 0.5f, 0.5f, 1f, 1f, 0.5f, 0.5f, 0f, 0f], rendered[..10]);
    }

    [Fact]
    public void WavWriter_RoundTripsThroughTheDecoder()
    {
        var stream = new MemoryStream();
        using (var writer = new WavWriter(stream))
        {
            // Two stereo frames; the second goes beyond full scale and must come back clamped to 1
            // and -1.
            writer.Write([0.5f, -0.5f, 2f, -2f]);
            // Finish has to complete the file, since the bytes are decoded while the writer is
            // still open.
            writer.Finish();
            var (samples, channels, rate) = WavDecoder.Decode(stream.ToArray(), "capture.wav");
            Assert.Equal(2, channels);
            Assert.Equal(48000, rate);
            Assert.Equal([0.5f, -0.5f, 1f, -1f], samples.Select(s => MathF.Round(s, 3)));
            Assert.Equal(2, writer.FramesWritten);
        }
    }

    [Fact]
    public void OggFixture_DecodesToAToneOfItsPitch()
    {
        var (samples, channels, rate) = OggDecoder.Decode(File.ReadAllBytes(AudioTestKit.FixturePath("tone440.ogg")), "tone440.ogg");
        Assert.Equal(1, channels);
        Assert.Equal(44100, rate);
        // About one second of sound, so the crossings counted below are close to the pitch in
        // hertz. A sine of amplitude 0.5 has an RMS of 0.5 / sqrt(2), about 0.354.
        Assert.InRange(samples.Length, 44000, 44200);
        Assert.InRange(CountRisingZeroCrossings(samples), 435, 445);
        Assert.InRange(AudioTestKit.Rms(samples), 0.33, 0.38);
    }

    [Fact]
    public void NotOgg_IsRefused()
    {
        var ex = Assert.Throws<InvalidDataException>(() => OggDecoder.Decode(new byte[64], "x.ogg"));
        Assert.Contains("not an Ogg Vorbis file", ex.Message);
    }

    /// <summary>
    /// Counts a cycle once, where a negative sample is followed by zero or a positive one: -1, 0, 1
    /// counts once. Spans of fewer than two samples give 0.
    /// </summary>
    private static int CountRisingZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    /// <summary>
    /// Call it once in a test, as File.Copy throws when tone.ogg already exists. Other files named
    /// in the entries are written by the test itself.
    /// </summary>
    private AssetSystem Catalogue(string entries)
    {
        File.Copy(AudioTestKit.FixturePath("tone440.ogg"), _folder.Combine("tone.ogg"));
        // Four frames of 0x4000, a constant level of 0.5.
        File.WriteAllBytes(_folder.Combine("dc.wav"), Wav(1, 16, 1, 48000, [0x00, 0x40, 0x00, 0x40, 0x00, 0x40, 0x00, 0x40]));
        File.WriteAllText(_folder.Combine("catalog.json"), $$"""{ "version": 1, "assets": [ {{entries}} ] }""");
        return new AssetSystem(AssetCatalog.Load(_folder.Combine("catalog.json"), _folder.Path));
    }

    /// <summary>
    /// For requests expected to succeed; a failure shows the loader's own message. Tests of failing
    /// requests read the handle themselves.
    /// </summary>
    private AudioClip Load(AssetSystem assets, string address)
    {
        var handle = assets.LoadAssetAsync<AudioClip>(address);
        _kit.Runtime.StepUntilBackground(() => handle.IsDone);
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.OperationException?.Message);
        return handle.Result!;
    }

    [Fact]
    public void SoundFileClips_AreHeldInSixteenBits_AndPlayTheFilesSamplesExactly()
    {
        // Includes both ends of the range and the smallest steps around zero, where rounding or
        // clamping would show. The file is already at 48000 Hz, so no resampling may alter it.
        short[] file = [16384, -16384, short.MaxValue, short.MinValue, 1, -1, 0, 12345];
        var data = new byte[file.Length * 2];
        for (var i = 0; i < file.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), file[i]);
        File.WriteAllBytes(_folder.Combine("steps.wav"), Wav(1, 16, 1, 48000, data));
        var clip = Load(Catalogue("""{ "address": "a/steps", "path": "steps.wav", "kind": "audio" }"""), "a/steps");

        Assert.Null(clip.Samples);
        // A mono file is held as one sample a frame and played on both sides.
        Assert.Equal(file, clip.SixteenBitSamples!);
        _kit.Source(clip).Play();
        var rendered = _kit.Render(file.Length / 48000.0);
        // Dividing by 32768 is exact in a float, so the samples are compared without a tolerance.
        Assert.Equal(file.SelectMany(v => new[] { v / 32768f, v / 32768f }), rendered[..(2 * file.Length)]);
    }

    [Fact]
    public void Loader_DecodesWavAndOgg_AndStreamsOggOnRequest()
    {
        var assets = Catalogue("""
            { "address": "a/dc", "path": "dc.wav", "kind": "audio" },
            { "address": "a/tone", "path": "tone.ogg", "kind": "audio", "name": "ch1_the_track00" },
            { "address": "a/tone_stream", "path": "tone.ogg", "kind": "audio", "stream": true }
            """);
        var dc = Load(assets, "a/dc");
        Assert.Equal(4, dc.Frames);
        Assert.False(dc.IsStreamed);
        var tone = Load(assets, "a/tone");
        Assert.False(tone.IsStreamed);
        // A "name" in the entry wins; without one the clip is called after the last part of its
        // address, as tone_stream and dc show.
        Assert.Equal("ch1_the_track00", tone.Name);
        var streamed = Load(assets, "a/tone_stream");
        Assert.True(streamed.IsStreamed);
        Assert.Equal("tone_stream", streamed.Name);
        Assert.Equal("dc", dc.Name);
        Assert.InRange(Math.Abs(streamed.Frames - tone.Frames), 0, 2);
    }

    [Fact]
    public void StreamedClip_PlaysLikeTheDecodedOne_AndLoops()
    {
        var assets = Catalogue("""
            { "address": "a/tone", "path": "tone.ogg", "kind": "audio" },
            { "address": "a/tone_stream", "path": "tone.ogg", "kind": "audio", "stream": true }
            """);
        var decoded = _kit.Source(Load(assets, "a/tone"));
        var streamed = _kit.Source(Load(assets, "a/tone_stream"));
        streamed.Loop = true;
        streamed.Play();
        // The stream needs decoded data before rendering, otherwise the block would be silence.
        _kit.Engine.PumpStreams();
        var fromStream = _kit.Render(0.5);
        streamed.Stop();
        decoded.Play();
        var fromMemory = _kit.Render(0.5);
        // The decoded clip is held in 16 bits: within a thousandth of the streamed floats.
        for (var i = 0; i < fromStream.Length; i += 97) Assert.InRange(fromStream[i] - fromMemory[i], -1e-3f, 1e-3f);

        streamed.Play();
        var last = Array.Empty<float>();
        // Ten blocks make 2.5 seconds of a tone of one second, so playback passes the end twice
        // and stands near 0.5. The pump before each block keeps the stream supplied.
        for (var i = 0; i < 10; i++)
        {
            _kit.Engine.PumpStreams();
            last = _kit.Render(0.25);
        }
        Assert.True(streamed.IsPlaying);
        Assert.InRange(AudioTestKit.Rms(last), 0.33, 0.38);
        Assert.InRange(streamed.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void StreamedClip_StartsWhereTimeSays_AndSeeksWhilePlaying()
    {
        var assets = Catalogue("""
            { "address": "a/tone", "path": "tone.ogg", "kind": "audio" },
            { "address": "a/tone_stream", "path": "tone.ogg", "kind": "audio", "stream": true }
            """);
        var clip = Load(assets, "a/tone");
        var (decoded, channels) = (clip.SixteenBitSamples!, clip.SixteenBitChannels);
        var streamed = _kit.Source(Load(assets, "a/tone_stream"));
        // Set before Play, so playback has to begin here and not at zero.
        streamed.Time = 0.5f;
        streamed.Play();
        Assert.Equal(0.5f, streamed.Time, 3);
        _kit.Engine.PumpStreams();
        // Half the sample rate is the frame at 0.5 seconds; Lag measures how far the rendered tone
        // lies from it.
        Assert.InRange(Lag(decoded, channels, AudioFormat.SampleRate / 2, _kit.Render(0.125)), -16, 16);

        streamed.Time = 0.25f;
        // This block comes after the seek and before the pump, and it may not move the clip: the
        // time ends near 0.25 + 0.125 = 0.375, not at 0.5.
        _kit.Render(0.125);
        _kit.Engine.PumpStreams();
        Assert.InRange(Lag(decoded, channels, AudioFormat.SampleRate / 4, _kit.Render(0.125)), -16, 16);
        Assert.InRange(streamed.Time, 0.37f, 0.38f);
    }

    // Where the rendered tone lies against the decoded one, within half a period of 440 Hz. Vorbis seeks land within a
    // few samples of the asked position (the encoder's start offset), which is below a third of a millisecond.
    private static int Lag(short[] decoded, int channels, int at, float[] rendered)
        => Enumerable.Range(-54, 109).MinBy(lag => Enumerable.Range(0, 400).Sum(k => Math.Abs(decoded[channels * (at + lag + k)] / 32768f - rendered[2 * k])));

    [Fact]
    public void StreamedClip_WithoutLoop_Ends_AndSilenceHoldsWhileTheRingIsEmpty()
    {
        var assets = Catalogue("""{ "address": "a/tone_stream", "path": "tone.ogg", "kind": "audio", "stream": true }""");
        var source = _kit.Source(Load(assets, "a/tone_stream"));
        source.Play();
        // Nothing decoded yet: silence, and the clip waits.
        Assert.All(_kit.Render(0.125), s => Assert.Equal(0f, s));
        Assert.Equal(0f, source.Time);
        // Six blocks are 1.5 seconds, more than the tone lasts. The limit makes a clip that fails
        // to end fail the test instead of looping forever.
        for (var i = 0; i < 6 && source.IsPlaying; i++)
        {
            _kit.Engine.PumpStreams();
            _kit.Render(0.25);
        }
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loader_BadFiles_FailTheHandle_WithTheAddress()
    {
        File.WriteAllText(_folder.Combine("bad.wav"), "not audio");
        // No x.mp3 is written, so its refusal has to come from the file extension and not from the
        // content.
        var assets = Catalogue("""
            { "address": "a/bad", "path": "bad.wav", "kind": "audio" },
            { "address": "a/mp3", "path": "x.mp3", "kind": "audio" }
            """);
        foreach (var (address, reason) in new[] { ("a/bad", "not a RIFF WAVE"), ("a/mp3", "neither a .wav nor an .ogg") })
        {
            var handle = assets.LoadAssetAsync<AudioClip>(address);
            _kit.Runtime.StepUntilBackground(() => handle.IsDone);
            Assert.Equal(AssetStatus.Failed, handle.Status);
            Assert.Contains(address, handle.OperationException!.Message);
            Assert.Contains(reason, handle.OperationException!.Message);
        }
    }

    /// <summary>
    /// Serves samples from memory in pieces of at most chunkFrames frames, so the resampler has to
    /// carry its position across short reads.
    /// </summary>
    private sealed class ChunkedReader(float[] samples, int channels, int chunkFrames) : IAudioStreamReader
    {
        /// <summary>
        /// Counts single samples, not frames; Seek multiplies by the channels for that reason.
        /// </summary>
        private int _at;

        public int Read(Span<float> buffer)
        {
            // The smallest of the space offered, the piece size and what is left. At the end
            // nothing is left, so Read returns 0.
            var n = Math.Min(Math.Min(buffer.Length, chunkFrames * channels), samples.Length - _at);
            samples.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public void Seek(long frame) => _at = (int)frame * channels;

        public void Dispose() { }
    }

    /// <summary>
    /// Four piece sizes do not divide their frame counts, so a short last piece occurs: 5000 frames
    /// in pieces of 333 leave 5. The piece of 5000 is larger than its whole source. Rates below, at
    /// and above 48000 Hz are covered.
    /// </summary>
    [Theory]
    [InlineData(1, 44100, 10000, 977)]
    [InlineData(2, 44100, 9000, 4096)]
    [InlineData(2, 48000, 5000, 333)]
    [InlineData(1, 22050, 3000, 5000)]
    [InlineData(2, 96000, 8193, 1000)]
    public void ChunkedResampling_GivesTheSamplesOfTheWholeSource(int channels, int rate, int frames, int chunkFrames)
    {
        // Seeded with the frame count, so a failing row gives the same noise when it is run again.
        var random = new Random(frames);
        var source = new float[frames * channels];
        for (var i = 0; i < source.Length; i++) source[i] = (float)(random.NextDouble() * 2 - 1);

        var chunked = Resampler.ToSixteenBitMixFormat(new ChunkedReader(source, channels, chunkFrames), channels, rate, frames);

        Assert.Equal(Resampler.ToSixteenBitMixFormat(source, channels, rate), chunked);
        // A source that ends before its declared length leaves silence after its frames.
        var declaredLonger = Resampler.ToSixteenBitMixFormat(new ChunkedReader(source, channels, chunkFrames), channels, rate, frames + rate);
        Assert.Equal(chunked.Length + channels * AudioFormat.SampleRate, declaredLonger.Length);
        // One frame after the old end is left unchecked, since it can still be a blend of the last
        // sample and silence.
        Assert.All(declaredLonger[(chunked.Length + channels)..], s => Assert.Equal(0, s));
    }

    /// <summary>
    /// Two addresses share one file, so a test can play one clip and request the other while that
    /// one is still untouched.
    /// </summary>
    private AssetSystem LongClipCatalogue()
    {
        File.Copy(AudioTestKit.FixturePath("tones4s.ogg"), _folder.Combine("long.ogg"));
        return Catalogue("""
            { "address": "a/long", "path": "long.ogg", "kind": "audio" },
            { "address": "a/long_too", "path": "long.ogg", "kind": "audio" }
            """);
    }

    [Fact]
    public void LongClip_NamedByAScene_IsDecodedWhenFirstPlayed_AndARequestDecodesItBeforeItCompletes()
    {
        var assets = LongClipCatalogue();
        // The expected samples are made here without the asset system, by decoding the whole file
        // and resampling it in one go.
        var (file, channels, rate) = OggDecoder.Decode(File.ReadAllBytes(_folder.Combine("long.ogg")), "long.ogg");
        var whole = Resampler.ToSixteenBitMixFormat(file, channels, rate);

        // LoadNow returns with the length known and the samples not yet decoded.
        var named = (AudioClip)assets.LoadNow("a/long");
        Assert.False(named.IsAudioDataLoaded);
        Assert.Equal(whole.Length / channels, named.Frames);
        var source = _kit.Source(named);
        // Play decodes before it returns, as the samples are compared right after it with no
        // stepping in between.
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(whole, named.SixteenBitSamples!);
        var rendered = _kit.Render(0.25);
        // 2 / channels repeats a mono sample for both sides and leaves stereo samples as they are.
        Assert.Equal(whole.SelectMany(v => Enumerable.Repeat(v, 2 / channels)).Take(rendered.Length).Select(v => v / 32768f), rendered);

        var requested = Load(assets, "a/long_too");
        Assert.True(requested.IsAudioDataLoaded);
        Assert.Equal(whole, requested.SixteenBitSamples!);
    }

    [Fact]
    public void LongClip_ThatCannotBeDecoded_IsLoggedOnce_AndTheGameGoesOnWithoutIt()
    {
        var assets = LongClipCatalogue();
        var clip = (AudioClip)assets.LoadNow("a/long");
        // The file is damaged after its header was read.
        File.WriteAllBytes(_folder.Combine("long.ogg"), new byte[64]);
        using var log = new LogRecorder();
        var source = _kit.Source(clip);
        // Three attempts to play must give a single log entry, so the clip has to remember its
        // failure, which it shows in LoadError.
        source.Play();
        source.Play();
        source.PlayOneShot(clip);

        Assert.False(source.IsPlaying);
        Assert.All(_kit.Render(0.1), s => Assert.Equal(0f, s));
        var error = Assert.Single(log.Errors);
        Assert.Contains("'long'", error.Message);
        Assert.Contains("not an Ogg Vorbis file", error.Message);
        Assert.NotNull(clip.LoadError);

        // A request for the damaged clip must report the failure, not succeed with a clip that has
        // no sound.
        var handle = assets.LoadAssetAsync<AudioClip>("a/long");
        _kit.Runtime.StepUntilBackground(() => handle.IsDone);
        Assert.Equal(AssetStatus.Failed, handle.Status);
    }

    [Fact]
    public void LongClip_OfARequestedTemplate_IsDecodedBeforeTheRequestCompletes()
    {
        File.Copy(AudioTestKit.FixturePath("tones4s.ogg"), _folder.Combine("long.ogg"));
        // The clip is reached through a component of the template. PlayOnAwake is off, so playing
        // on awake cannot be what decodes it.
        File.WriteAllText(_folder.Combine("set.json"), """
            { "components": [ { "type": "AudioSource", "fields": { "PlayOnAwake": false, "Clip": { "asset": "a/long" } } } ] }
            """);
        var assets = Catalogue("""
            { "address": "a/long", "path": "long.ogg", "kind": "audio" },
            { "address": "a/set", "path": "set.json", "kind": "template" }
            """);
        // No assemblies are passed, and AudioSource still has to be found.
        assets.RegisterLoader(new ObjectTemplateLoader([]));

        var handle = assets.LoadAssetAsync<global::Kestrane.Platform.Scenes.GameObject>("a/set");
        _kit.Runtime.StepUntilBackground(() => handle.IsDone);

        Assert.True(handle.Status == AssetStatus.Succeeded, handle.OperationException?.Message);
        // The template's request has to wait for the clip it names; otherwise the first Play of a
        // copy would have to decode it.
        Assert.True(handle.Result!.GetComponent<AudioSource>()!.Clip!.IsAudioDataLoaded);
    }
}
