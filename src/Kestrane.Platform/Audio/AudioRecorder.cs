namespace Kestrane.Platform.Audio;

/// <summary>
/// Records every mixed block to a 16-bit WAV file. The rendering thread copies blocks into a ring buffer (never
/// waiting); a writer thread moves them to the file. Blocks that find the ring full are dropped and counted.
/// </summary>
public sealed class AudioRecorder : IAudioTap, IDisposable
{
    private const int RingFrames = AudioFormat.SampleRate * 2;
    private readonly float[] _ring = new float[RingFrames * AudioFormat.Channels];
    private readonly float[] _chunk = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
    private readonly WavWriter _writer;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private long _written;
    private long _read;
    private long _dropped;
    private volatile bool _stopping;
    private bool _disposed;
    private volatile bool _broken;

    /// <summary>Starts recording into <paramref name="path"/> (created or replaced; its folder is created).</summary>
    /// <exception cref="IOException">When the file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">When the file may not be written.</exception>
    public AudioRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new WavWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read));
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrane audio recorder" };
        _thread.Start();
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Frames that found the ring full and were not recorded.</summary>
    public long DroppedFrames => Interlocked.Read(ref _dropped);

    /// <summary>Frames written to the file so far.</summary>
    public long RecordedFrames => _writer.FramesWritten;

    /// <inheritdoc />
    public void Write(ReadOnlySpan<float> block)
    {
        var frames = block.Length / AudioFormat.Channels;
        var written = _written;
        if (_broken || written + frames - Volatile.Read(ref _read) > RingFrames)
        {
            Interlocked.Add(ref _dropped, frames);
            return;
        }
        var start = (int)(written % RingFrames);
        var first = Math.Min(frames, RingFrames - start);
        block[..(first * 2)].CopyTo(_ring.AsSpan(start * 2));
        if (frames > first) block[(first * 2)..].CopyTo(_ring);
        Volatile.Write(ref _written, written + frames);
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                var stopping = _stopping;
                Drain();
                if (stopping) break;
                _wake.WaitOne(20);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The disk is full or gone: the game goes on, the rest is not recorded.
            Logging.Log.Error($"Audio recording '{Path}' stopped: {ex.Message}");
            _broken = true;
        }
    }

    private void Drain()
    {
        while (true)
        {
            var read = _read;
            var available = (int)Math.Min(Volatile.Read(ref _written) - read, AudioFormat.MaxBlockFrames);
            if (available <= 0) return;
            var start = (int)(read % RingFrames);
            var first = Math.Min(available, RingFrames - start);
            _ring.AsSpan(start * 2, first * 2).CopyTo(_chunk);
            if (available > first) _ring.AsSpan(0, (available - first) * 2).CopyTo(_chunk.AsSpan(first * 2));
            _writer.Write(_chunk.AsSpan(0, available * 2));
            Volatile.Write(ref _read, read + available);
        }
    }

    /// <summary>Writes what is left and closes the file; detach the recorder from the engine first.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        _wake.Set();
        _thread.Join();
        try
        {
            _writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Error($"Audio recording '{Path}' could not be finished: {ex.Message}");
        }
        _wake.Dispose();
        if (DroppedFrames > 0) Logging.Log.Warning($"Audio recording '{Path}': {DroppedFrames} frames were dropped because the writer fell behind.");
    }
}
