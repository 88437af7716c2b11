namespace Kestrane.Platform.Audio;

/// <summary>
/// Sound data the sources play. A decoded clip holds its frames in memory at the mixer's format (48 kHz stereo; the
/// clips of sound files as 16-bit samples, half the memory of floats, a mono file's as one sample a frame);
/// a streamed clip is read from its file while it plays, each voice with its own decoder on the streaming thread;
/// a deferred clip knows its length from the file's header and is decoded (on a worker) on first use, or ahead of it
/// with <see cref="LoadAudioData"/>.
/// </summary>
public sealed class AudioClip
{
    /// <summary>How long a first play waits for a deferred clip's decoding before it gives up (the clip is then not played).</summary>
    public static readonly TimeSpan DecodeWaitLimit = TimeSpan.FromSeconds(2);

    private readonly IAudioStreamSource? _deferred;
    private readonly object _decodeLock = new();
    private volatile short[]? _sixteen;
    private Task? _decode;
    private int _failureLogged;

    private AudioClip(string name, int sourceRate, int sourceChannels, long frames, short[] samples)
        : this(name, sourceRate, sourceChannels, frames, null, null) => _sixteen = samples;

    private AudioClip(string name, IAudioStreamSource deferred)
        : this(name, deferred.SampleRate, deferred.Channels, Resampler.OutputFrames(deferred.TotalFrames, deferred.SampleRate), null, null)
        => _deferred = deferred;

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

    /// <summary>Interleaved stereo frames at 48 kHz in 16 bits (a sound file's clip); null otherwise, and for a deferred
    /// clip until it is decoded.</summary>
    internal short[]? SixteenBitSamples => _sixteen;

    /// <summary>The samples a frame of <see cref="SixteenBitSamples"/> holds: 1 for a mono file (played on both sides), else 2.</summary>
    internal int SixteenBitChannels => SourceChannels == 1 ? 1 : AudioFormat.Channels;

    /// <summary>Whether the clip's samples are ready to play: always, except for a deferred clip not decoded yet (or that
    /// failed to decode).</summary>
    public bool IsAudioDataLoaded => _deferred is null || _sixteen is not null;

    /// <summary>Whether a deferred clip's decoding is running.</summary>
    internal bool IsDecoding => _decode is { IsCompleted: false };

    /// <summary>The error that stopped a deferred clip's decoding; null while it has not failed.</summary>
    public Exception? LoadError => _decode is { IsFaulted: true } failed ? failed.Exception!.InnerException : null;

    /// <summary>Starts decoding a deferred clip on a worker, if it is not decoded or decoding already (nothing for other
    /// clips); the task ends when the samples are ready, and faults with the reason when the file cannot be decoded.</summary>
    public Task LoadAudioData()
    {
        if (IsAudioDataLoaded) return Task.CompletedTask;
        lock (_decodeLock)
        {
            if (_decode is null)
            {
                _decode = Task.Run(Decode);
                // Whoever plays the clip reports a failure; a decode started ahead of need leaves none unobserved.
                _decode.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            return _decode;
        }
    }

    /// <summary>Decodes a deferred clip if it is not yet, waiting at most <see cref="DecodeWaitLimit"/>: true when its
    /// samples are ready. A failure or a wait that runs out is logged once per clip.</summary>
    internal bool EnsureAudioData()
    {
        if (IsAudioDataLoaded) return true;
        var decode = LoadAudioData();
        try
        {
            if (decode.Wait(DecodeWaitLimit)) return true;
            if (Interlocked.Exchange(ref _failureLogged, 1) == 0)
                Logging.Log.Error($"Clip '{Name}' is not decoded after {DecodeWaitLimit.TotalSeconds:0} s; it is not played until it is.");
        }
        catch (AggregateException ex)
        {
            if (Interlocked.Exchange(ref _failureLogged, 1) == 0)
                Logging.Log.Error($"Clip '{Name}' cannot be decoded, so it is not played: {ex.InnerException?.Message}");
        }
        return false;
    }

    private void Decode()
    {
        try
        {
            _sixteen = Assets.DecodedContentCache.IsEnabled && _deferred is OggStreamSource { FilePath: var path }
                ? Assets.DecodedContentCache.GetOrDecode("ogg", File.ReadAllBytes(path), () => new DecodedSound(DecodeDeferred(), SourceChannels, SourceSampleRate), static s => s.Bytes).Samples
                : DecodeDeferred();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Clip '{Name}': {ex.Message}", ex);
        }
    }

    private short[] DecodeDeferred()
    {
        using var reader = _deferred!.Open();
        return Resampler.ToSixteenBitMixFormat(reader, SourceChannels, SourceSampleRate, _deferred.TotalFrames);
    }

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
        => new(name, sound.SourceSampleRate, sound.SourceChannels, sound.Samples.Length / (sound.SourceChannels == 1 ? 1 : AudioFormat.Channels), sound.Samples);

    /// <summary>A clip decoded from <paramref name="source"/> into 16-bit samples on first use (through
    /// <see cref="Assets.DecodedContentCache"/> when it is on, by the file's bytes at that time).</summary>
    internal static AudioClip CreateDeferred(string name, IAudioStreamSource source) => new(name, source);

    internal static AudioClip CreateStreamed(string name, IAudioStreamSource stream)
        => new(name, stream.SampleRate, stream.Channels, Resampler.OutputFrames(stream.TotalFrames, stream.SampleRate), null, stream);

    /// <inheritdoc />
    public override string ToString() => Name;
}
