namespace Kestrane.Platform.Audio;

/// <summary>
/// The ring buffer between the streaming thread, which decodes and resamples a streamed clip ahead of the play
/// position, and the rendering thread, which copies frames out. Neither side waits for the other: a ring that runs
/// dry plays silence and holds its position.
/// </summary>
internal sealed class ClipStream
{
    public const int CapacityFrames = AudioFormat.SampleRate;
    private const int DecodeFrames = 2048;

    private readonly IAudioStreamSource _source;
    private readonly AudioSourceState _state;
    private readonly bool _mayLoop;
    private readonly float[] _ring = new float[CapacityFrames * AudioFormat.Channels];
    private readonly long _clipFrames;

    // Written by the streaming thread.
    private long _written;
    private long _endAt = -1;
    private long _startRead;
    private long _startClipFrame;

    // Written by the rendering thread. A seek is pending while the requests outnumber the seeks the streaming thread
    // has handled, so a request made while an earlier one is being handled is not lost.
    private long _read;
    private long _seekFrame;
    private int _seekRequests;

    // Written by the streaming thread.
    private int _seeksHandled;

    // Streaming thread only.
    private IAudioStreamReader? _reader;
    private bool _readerAtStart;
    private float[]? _decode;
    private double _t = 1;
    private float _prevL, _prevR;

    public ClipStream(AudioClip clip, AudioSourceState state, bool mayLoop, long startFrame)
    {
        _source = clip.Stream ?? throw new ArgumentException($"Clip '{clip.Name}' does not stream.", nameof(clip));
        _clipFrames = clip.Frames;
        Name = clip.Name;
        _state = state;
        _mayLoop = mayLoop;
        _seekFrame = startFrame;
        _seekRequests = 1;
    }

    public string Name { get; }

    public volatile bool Closed;

    public volatile bool Failed;

    /// <summary>Position in the clip, in mixer frames, of the next frame to be read.</summary>
    public long ClipPosition
    {
        get
        {
            if (SeekPending) return Volatile.Read(ref _seekFrame);
            var position = Volatile.Read(ref _startClipFrame) + Volatile.Read(ref _read) - Volatile.Read(ref _startRead);
            return _clipFrames > 0 ? position % _clipFrames : 0;
        }
    }

    private bool SeekPending => Volatile.Read(ref _seekRequests) != Volatile.Read(ref _seeksHandled);

    // ---- Rendering thread ----

    public void RequestSeek(long frame)
    {
        Volatile.Write(ref _seekFrame, frame);
        Interlocked.Increment(ref _seekRequests);
    }

    /// <summary>Copies up to <paramref name="frames"/> frames; returns how many, and whether the clip has ended.</summary>
    public int Read(Span<float> destination, int frames, out bool ended)
    {
        ended = false;
        if (SeekPending) return 0;
        var read = _read;
        var available = (int)Math.Min(frames, Volatile.Read(ref _written) - read);
        var start = (int)(read % CapacityFrames);
        var first = Math.Min(available, CapacityFrames - start);
        _ring.AsSpan(start * 2, first * 2).CopyTo(destination);
        if (available > first) _ring.AsSpan(0, (available - first) * 2).CopyTo(destination[(first * 2)..]);
        read += available;
        Volatile.Write(ref _read, read);
        var endAt = Volatile.Read(ref _endAt);
        ended = Failed || (endAt >= 0 && read >= endAt);
        return available;
    }

    // ---- Streaming thread ----

    /// <summary>Decodes one chunk when there is room; returns whether it did any work.</summary>
    public bool Fill()
    {
        if (_reader is null)
        {
            try
            {
                _reader = _source.Open();
                _readerAtStart = true;
                _decode = new float[DecodeFrames * _source.Channels];
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logging.Log.Error($"Streamed clip '{Name}' cannot be opened: {ex.Message}");
                Failed = true;
                return false;
            }
        }
        var requests = Volatile.Read(ref _seekRequests);
        if (requests != Volatile.Read(ref _seeksHandled))
        {
            var frame = Math.Clamp(Volatile.Read(ref _seekFrame), 0, Math.Max(0, _clipFrames - 1));
            var sourceFrame = (long)(frame * (double)_source.SampleRate / AudioFormat.SampleRate);
            // A fresh Vorbis reader refuses a seek to 0; it is there already.
            if (sourceFrame > 0 || !_readerAtStart) _reader.Seek(sourceFrame);
            _t = 1;
            _prevL = _prevR = 0;
            var read = Volatile.Read(ref _read);
            Volatile.Write(ref _startRead, read);
            Volatile.Write(ref _startClipFrame, frame);
            Volatile.Write(ref _endAt, -1);
            Volatile.Write(ref _written, read);
            Volatile.Write(ref _seeksHandled, requests);
        }
        if (Volatile.Read(ref _endAt) >= 0) return false;
        var step = _source.SampleRate / (double)AudioFormat.SampleRate;
        var room = CapacityFrames - (int)(_written - Volatile.Read(ref _read));
        if (room < DecodeFrames / step + 2) return false;

        var got = _reader.Read(_decode) / _source.Channels;
        _readerAtStart = false;
        if (got == 0)
        {
            if (_mayLoop && _state.Loop && _clipFrames > 0)
            {
                _reader.Seek(0);
                return true;
            }
            Volatile.Write(ref _endAt, _written);
            return true;
        }
        Resample(_decode.AsSpan(0, got * _source.Channels), got, step);
        return true;
    }

    private void Resample(ReadOnlySpan<float> source, int frames, double step)
    {
        var channels = _source.Channels;
        var written = _written;
        while (_t < frames + 1e-9 && _t <= frames)
        {
            var index = (int)_t;
            var frac = (float)(_t - index);
            float aL, aR;
            if (index == 0) { aL = _prevL; aR = _prevR; }
            else { aL = source[(index - 1) * channels]; aR = source[(index - 1) * channels + channels - 1]; }
            float outL = aL, outR = aR;
            if (frac > 0f && index < frames)
            {
                var bL = source[index * channels];
                var bR = source[index * channels + channels - 1];
                outL = aL + (bL - aL) * frac;
                outR = aR + (bR - aR) * frac;
            }
            else if (frac > 0f) break;
            var slot = (int)(written % CapacityFrames) * 2;
            _ring[slot] = outL;
            _ring[slot + 1] = outR;
            written++;
            _t += step;
        }
        _t -= frames;
        _prevL = source[(frames - 1) * channels];
        _prevR = source[(frames - 1) * channels + channels - 1];
        Volatile.Write(ref _written, written);
    }

    public void DisposeReader()
    {
        _reader?.Dispose();
        _reader = null;
    }
}
