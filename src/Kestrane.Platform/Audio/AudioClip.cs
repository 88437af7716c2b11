namespace Kestrane.Platform.Audio;

/// <summary>
/// Sound data the sources play. A decoded clip holds its frames in memory at the mixer's format (48 kHz stereo; the
/// clips of sound files as 16-bit samples, half the memory of floats);
/// a streamed clip is read from its file while it plays, each voice with its own decoder on the streaming thread.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, int sourceRate, int sourceChannels, long frames, short[] samples)
        : this(name, sourceRate, sourceChannels, frames, null, null) => SixteenBitSamples = samples;

    private AudioClip(string name, int sourceRate, int sourceChannels, long frames, float[]? samples, IAudioStreamSource? stream)
    {
        Name = name;
        SourceSampleRate = sourceRate;
        SourceChannels = sourceChannels;
        Frames = frames;
        Samples = samples;
        Stream = stream;
    }

    /// <summary>The clip's name (for loaded clips, the catalogue entry's "name", else the last segment of its address).</summary>
    public string Name { get; }

    /// <summary>Length in frames at the mixer's rate.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)AudioFormat.SampleRate;

    /// <summary>Sample rate of the file or data the clip came from.</summary>
    public int SourceSampleRate { get; }

    /// <summary>Channels of the file or data the clip came from (1 or 2).</summary>
    public int SourceChannels { get; }

    /// <summary>Whether the clip streams from its file instead of being decoded in memory.</summary>
    public bool IsStreamed => Stream is not null;

    /// <summary>Interleaved stereo frames at 48 kHz; null for a streamed clip or one held in 16 bits.</summary>
    internal float[]? Samples { get; }

    /// <summary>Interleaved stereo frames at 48 kHz in 16 bits (a sound file's clip); null otherwise.</summary>
    internal short[]? SixteenBitSamples { get; }

    internal IAudioStreamSource? Stream { get; }

    /// <summary>A clip from interleaved samples at any rate, mono or stereo; they are converted to 48 kHz stereo.</summary>
    /// <exception cref="ArgumentException">When the channel count is not 1 or 2, the rate is not positive or the samples do not fill whole frames.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        Check(name, interleaved, channels, sampleRate);
        var samples = Resampler.ToMixFormat(interleaved, channels, sampleRate);
        return new AudioClip(name, sampleRate, channels, samples.Length / AudioFormat.Channels, samples, null);
    }

    private static void Check(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentException($"Clip '{name}': {channels} channels; only mono and stereo are played.", nameof(channels));
        if (sampleRate <= 0) throw new ArgumentException($"Clip '{name}': sample rate {sampleRate} is not positive.", nameof(sampleRate));
        if (interleaved.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {interleaved.Length} samples do not make whole {channels}-channel frames.", nameof(interleaved));
    }

    /// <summary>A clip decoded from a sound file, held as 16-bit samples; see <see cref="Create"/>.</summary>
    internal static AudioClip CreateSixteenBit(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
        => CreateSixteenBit(name, DecodeSixteenBit(name, interleaved, channels, sampleRate));

    /// <summary>A sound file's samples at the mixer's format in 16 bits, for <see cref="CreateSixteenBit(string, DecodedSound)"/>.</summary>
    internal static DecodedSound DecodeSixteenBit(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        Check(name, interleaved, channels, sampleRate);
        return new DecodedSound(Resampler.ToSixteenBitMixFormat(interleaved, channels, sampleRate), channels, sampleRate);
    }

    /// <summary>A clip over decoded samples; it only reads them, so clips may share them.</summary>
    internal static AudioClip CreateSixteenBit(string name, DecodedSound sound)
        => new(name, sound.SourceSampleRate, sound.SourceChannels, sound.Samples.Length / AudioFormat.Channels, sound.Samples);

    internal static AudioClip CreateStreamed(string name, IAudioStreamSource stream)
        => new(name, stream.SampleRate, stream.Channels, Resampler.OutputFrames(stream.TotalFrames, stream.SampleRate), null, stream);

    /// <inheritdoc />
    public override string ToString() => Name;
}
