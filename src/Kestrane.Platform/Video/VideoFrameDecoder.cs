using Kestrane.Platform.Imaging;

namespace Kestrane.Platform.Video;

/// <summary>
/// Decodes the frames of a clip on its own thread into a ring of frame buffers, always the ones from the wanted frame on
/// (wrapping round the clip's end when it loops). The main thread moves the wanted frame and copies ready frames out;
/// nothing it calls allocates. The first failing frame stops decoding and leaves its message in <see cref="Error"/>.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    private sealed class Slot
    {
        public int Frame = -1;
        public bool Ready;
        public required byte[] Pixels;
    }

    private readonly VideoClip _clip;
    private readonly Slot[] _slots;
    private readonly object _lock = new();
    private readonly Thread _thread;
    private int _wanted;
    private bool _looping;
    private bool _disposed;
    private volatile string? _error;

    public VideoFrameDecoder(VideoClip clip, int startFrame, bool looping, int ahead)
    {
        _clip = clip;
        _wanted = startFrame;
        _looping = looping;
        _slots = new Slot[Math.Clamp(ahead, 1, clip.FramePaths.Count)];
        for (var i = 0; i < _slots.Length; i++) _slots[i] = new Slot { Pixels = new byte[clip.Width * clip.Height * 4] };
        _thread = new Thread(Run) { IsBackground = true, Name = $"Video decode {clip.Name}" };
        _thread.Start();
    }

    /// <summary>Why decoding stopped, or null.</summary>
    public string? Error => _error;

    /// <summary>Number of frame buffers, the frames decoded ahead.</summary>
    public int Capacity => _slots.Length;

    /// <summary>Makes decoding follow playback from <paramref name="frame"/>.</summary>
    public void Want(int frame, bool looping)
    {
        lock (_lock)
        {
            if (_wanted == frame && _looping == looping) return;
            _wanted = frame;
            _looping = looping;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Whether the frames from the wanted one on, as many as the buffers hold, are all decoded.</summary>
    public bool IsFull
    {
        get
        {
            lock (_lock)
            {
                for (var k = 0; k < _slots.Length; k++)
                {
                    var f = FrameAt(k);
                    if (f < 0) break;
                    if (Find(f) is not { Ready: true }) return false;
                }
                return true;
            }
        }
    }

    /// <summary>Copies a decoded frame into <paramref name="destination"/>; false when it is not decoded (yet).</summary>
    public bool TryCopy(int frame, byte[] destination)
    {
        lock (_lock)
        {
            if (Find(frame) is not { Ready: true } slot) return false;
            Buffer.BlockCopy(slot.Pixels, 0, destination, 0, slot.Pixels.Length);
            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            Monitor.PulseAll(_lock);
        }
    }

    // The k-th frame of the window from the wanted one, or -1 past a clip end that does not wrap.
    private int FrameAt(int k)
    {
        var count = _clip.FramePaths.Count;
        var f = _wanted + k;
        if (f < count) return f;
        return _looping ? f % count : -1;
    }

    private Slot? Find(int frame)
    {
        foreach (var s in _slots) if (s.Frame == frame) return s;
        return null;
    }

    private bool InWindow(int frame)
    {
        for (var k = 0; k < _slots.Length; k++)
        {
            var f = FrameAt(k);
            if (f < 0) return false;
            if (f == frame) return true;
        }
        return false;
    }

    private void Run()
    {
        while (true)
        {
            Slot slot;
            int frame;
            lock (_lock)
            {
                while (true)
                {
                    if (_disposed) return;
                    frame = -1;
                    for (var k = 0; k < _slots.Length && frame < 0; k++)
                    {
                        var f = FrameAt(k);
                        if (f < 0) break;
                        if (Find(f) is null) frame = f;
                    }
                    if (frame >= 0) break;
                    Monitor.Wait(_lock);
                }
                slot = _slots.FirstOrDefault(s => s.Frame < 0) ?? _slots.First(s => !InWindow(s.Frame));
                slot.Frame = frame;
                slot.Ready = false;
            }
            DecodedImage image;
            var path = _clip.FramePaths[frame];
            try
            {
                image = PngDecoder.Decode(File.ReadAllBytes(path), path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _error = $"Video '{_clip.Name}': frame {frame} ('{path}') cannot be decoded: {ex.Message}";
                return;
            }
            if (image.Width != _clip.Width || image.Height != _clip.Height)
            {
                _error = $"Video '{_clip.Name}': frame {frame} ('{path}') is {image.Width}x{image.Height}, not the clip's {_clip.Width}x{_clip.Height}.";
                return;
            }
            lock (_lock)
            {
                if (slot.Frame != frame) continue;
                Buffer.BlockCopy(image.Rgba, 0, slot.Pixels, 0, slot.Pixels.Length);
                slot.Ready = true;
            }
        }
    }
}
