using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> on the scaled clock into a texture. <see cref="Prepare"/> starts decoding frames ahead
/// on a worker thread; the player is prepared once the first of them are ready (the first frame is then shown) or raises
/// <see cref="ErrorReceived"/> when a frame cannot be read. Playback time runs by the frame clock; a frame that is not
/// decoded in time is shown as soon as it is. At the end a clip that does not loop stops on its last frame and raises
/// <see cref="EndReached"/>; a looping one starts again and raises <see cref="LoopPointReached"/>.
/// Events are raised on the main thread, in the player's update.
/// </summary>
[SerializeProperties]
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private VideoFrameDecoder? _decoder;
    private Texture2D? _ownTexture;
    private Texture2D? _output;
    private double _time;
    private bool _playing;
    private bool _paused;
    private bool _playWhenPrepared;
    private bool _prepared;
    private int _shown = -1;

    /// <summary>The clip; setting another stops the player and drops what it prepared.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether the player starts playing when it first updates.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Multiplies the playback rate.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Frames decoded ahead of playback.</summary>
    public int FramesAhead { get; set; } = 8;

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>A texture of the clip's size to show the frames in, or null for one of the player's own.</summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>The renderer whose material shows the frames in <see cref="VideoRenderMode.MaterialOverride"/>.</summary>
    public Renderer? TargetMaterialRenderer { get; set; }

    /// <summary>The audio source that plays the clip's sound in step with the pictures, or null for none.</summary>
    public AudioSource? TargetAudioSource { get; set; }

    /// <summary>The texture the frames go to; null until the player has prepared a clip.</summary>
    public Texture? Texture => _output;

    public bool IsPrepared => _prepared;

    /// <summary>Decoding has started and the frames decoded ahead are not all ready yet (a manual clock waits for them to keep runs repeatable).</summary>
    internal bool IsPreparing => _decoder is { IsFull: false, Error: null } && !_prepared;

    // Players whose decoder runs and that are not prepared yet (main thread).
    private static readonly List<VideoPlayer> Unprepared = [];

    /// <summary>Whether any player is preparing (see <see cref="IsPreparing"/>).</summary>
    internal static bool AnyPreparing()
    {
        for (var i = 0; i < Unprepared.Count; i++)
            if (Unprepared[i].IsPreparing) return true;
        return false;
    }

    /// <summary>Whether playback runs (false while paused, stopped, at the end, or while preparing before play).</summary>
    public bool IsPlaying => _playing;

    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip; setting it seeks (kept inside the clip).</summary>
    public double Time
    {
        get => _time;
        set
        {
            var length = _clip?.Length ?? 0;
            _time = double.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            Follow();
            if (_playing && Sound() is { } source) source.Time = (float)_time;
        }
    }

    /// <summary>The frame at <see cref="Time"/>; setting it seeks to its start (kept inside the clip).</summary>
    public long Frame
    {
        get
        {
            if (_clip is null) return 0;
            var f = (long)Math.Floor(_time * _clip.FrameRate + 1e-9);
            return Math.Clamp(f, 0, _clip.FramePaths.Count - 1);
        }
        set
        {
            if (_clip is null) return;
            Time = Math.Clamp(value, 0, _clip.FramePaths.Count - 1) / _clip.FrameRate;
        }
    }

    public ulong FrameCount => _clip?.FrameCount ?? 0;

    public double FrameRate => _clip?.FrameRate ?? 0;

    /// <summary>Seconds.</summary>
    public double Length => _clip?.Length ?? 0;

    /// <summary>The frame last copied into the texture, -1 before any.</summary>
    internal int ShownFrame => _shown;

    /// <summary>Raised when preparation has finished and the first frame is shown.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when playback starts (after preparing, when that was needed).</summary>
    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>Raised when a looping clip starts again.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when a clip that does not loop has played to its end and stopped.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised, with the message, when the clip cannot be prepared.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts decoding the clip from <see cref="Time"/>; nothing when it is prepared or preparing.</summary>
    public void Prepare()
    {
        if (_clip is null)
        {
            Fail($"Video player on '{Name}' has no clip to prepare.");
            return;
        }
        if (_decoder is not null) return;
        _output = OutputFor(_clip);
        _shown = -1;
        _decoder = new VideoFrameDecoder(_clip, (int)Frame, IsLooping, FramesAhead);
        Unprepared.Add(this);
    }

    /// <summary>Plays, preparing first when needed; resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_playing) return;
        if (_clip is null)
        {
            Fail($"Video player on '{Name}' has no clip to play.");
            return;
        }
        _paused = false;
        if (!_prepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (Frame >= _clip.FramePaths.Count - 1 && _time >= _clip.Length) _time = 0;
        _playing = true;
        StartSound();
        PlaybackStarted?.Invoke(this);
    }

    /// <summary>Holds the current frame; <see cref="Play"/> goes on from it.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
        Sound()?.Pause();
    }

    /// <summary>Stops, goes back to the start and drops what was prepared (the texture keeps its picture).</summary>
    public void Stop()
    {
        if (_playing || _paused) Sound()?.Stop();
        _playing = false;
        _paused = false;
        _playWhenPrepared = false;
        _prepared = false;
        _time = 0;
        _decoder?.Dispose();
        _decoder = null;
        Unprepared.Remove(this);
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        var decoder = _decoder;
        if (decoder is null || _clip is null) return;
        if (decoder.Error is { } error)
        {
            Stop();
            Fail(error);
            return;
        }
        if (!_prepared)
        {
            if (!decoder.IsFull || !Show()) return;
            _prepared = true;
            Unprepared.Remove(this);
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared && _decoder == decoder)
            {
                _playWhenPrepared = false;
                Play();
            }
            return;
        }
        if (_playing)
        {
            _time += FrameTime.DeltaTime * (double)PlaybackSpeed;
            if (_time >= _clip.Length)
            {
                if (IsLooping)
                {
                    _time %= _clip.Length;
                    Follow();
                    Show();
                    StartSound();
                    LoopPointReached?.Invoke(this);
                    return;
                }
                _time = _clip.Length;
                _playing = false;
                Sound()?.Stop();
                Follow();
                Show();
                EndReached?.Invoke(this);
                return;
            }
            Follow();
        }
        Show();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Stop();

    // The target source, while it holds the clip's sound.
    private AudioSource? Sound()
        => TargetAudioSource is { IsDestroyed: false } source && _clip?.AudioClip is { } audio && ReferenceEquals(source.Clip, audio) ? source : null;

    private void StartSound()
    {
        if (TargetAudioSource is not { IsDestroyed: false } source || _clip?.AudioClip is not { } audio) return;
        source.Clip = audio;
        source.Time = (float)_time;
        source.Play();
    }

    private void Follow() => _decoder?.Want((int)Frame, IsLooping);

    // Copies the current frame into the texture when it is decoded and not already there.
    private bool Show()
    {
        var frame = (int)Frame;
        if (frame == _shown) return true;
        if (_decoder is null || _output is null || !_decoder.TryCopy(frame, _output.Pixels)) return false;
        _shown = frame;
        _output.MarkChanged();
        // The render mode or the renderer may have been set after preparing.
        if (RenderMode == VideoRenderMode.MaterialOverride) ShowInMaterial(_output);
        return true;
    }

    private bool ShowInMaterial(Texture2D output)
    {
        var renderer = TargetMaterialRenderer ?? GetComponent<Renderer>();
        if (renderer?.Material is not { } material) return false;
        if (!ReferenceEquals(material.MainTexture, output)) material.MainTexture = output;
        return true;
    }

    private Texture2D OutputFor(VideoClip clip)
    {
        Texture2D output;
        if (TargetTexture is { } target)
        {
            if (target.Width == clip.Width && target.Height == clip.Height) output = target;
            else
            {
                Log.Error($"Video player on '{Name}': target texture '{target.Name}' is {target.Width}x{target.Height}, clip '{clip.Name}' is {clip.Width}x{clip.Height}; using the player's own texture.", this);
                output = Own(clip);
            }
        }
        else output = Own(clip);
        if (RenderMode == VideoRenderMode.MaterialOverride && !ShowInMaterial(output))
            Log.Error($"Video player on '{Name}' renders into a material, but has no renderer with a material.", this);
        return output;
    }

    private Texture2D Own(VideoClip clip)
    {
        if (_ownTexture is null || _ownTexture.Width != clip.Width || _ownTexture.Height != clip.Height)
            _ownTexture = new Texture2D($"Video {Name}", clip.Width, clip.Height, new byte[clip.Width * clip.Height * 4]);
        return _ownTexture;
    }

    private void Fail(string message)
    {
        Log.Error(message, this);
        ErrorReceived?.Invoke(this, message);
    }
}
