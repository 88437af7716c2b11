namespace Kestrane.Platform.Audio;

/// <summary>The background thread that keeps every streamed voice's ring buffer filled.</summary>
internal sealed class AudioStreamer : IDisposable
{
    private readonly List<ClipStream> _streams = [];
    private readonly List<ClipStream> _work = [];
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private readonly bool _useThread;
    private volatile bool _stopping;

    /// <summary>A streamer; without <paramref name="useThread"/> nothing fills the streams but <see cref="Pump"/>.</summary>
    public AudioStreamer(bool useThread) => _useThread = useThread;

    public int Count { get { lock (_streams) return _streams.Count; } }

    /// <summary>Adds a stream (main thread); starts the thread on first use.</summary>
    public void Add(ClipStream stream)
    {
        lock (_streams) _streams.Add(stream);
        if (_useThread && _thread is null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Kestrane audio streaming" };
            _thread.Start();
        }
        _wake.Set();
    }

    /// <summary>Fills every stream until none has room; the thread's loop, also callable from tests.</summary>
    internal bool FillAll()
    {
        _work.Clear();
        lock (_streams)
        {
            _streams.RemoveAll(s =>
            {
                if (!s.Closed) return false;
                s.DisposeReader();
                return true;
            });
            _work.AddRange(_streams);
        }
        var any = false;
        foreach (var stream in _work)
        {
            try
            {
                any |= stream.Fill();
            }
            catch (Exception ex)
            {
                Logging.Log.Error($"Streamed clip '{stream.Name}' failed while decoding: {ex.Message}");
                stream.Failed = true;
            }
        }
        return any;
    }

    /// <summary>Fills every stream until all are full or ended.</summary>
    public void Pump()
    {
        while (FillAll()) { }
    }

    private void Run()
    {
        while (!_stopping)
        {
            if (!FillAll()) _wake.WaitOne(5);
        }
        lock (_streams)
        {
            foreach (var s in _streams) s.DisposeReader();
            _streams.Clear();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread?.Join(1000);
        _wake.Dispose();
    }
}
