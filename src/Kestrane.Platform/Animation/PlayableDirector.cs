using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Animation;

/// <summary>Play state of a <see cref="PlayableDirector"/>.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// Plays a timed sequence on the scaled clock: its time runs from 0 to <see cref="Duration"/> while playing, sampling an
/// optional clip onto its own object, and the director stops at the end and raises <see cref="Stopped"/>. Setting
/// <see cref="Time"/> to the duration while playing ends it at the next update.
/// </summary>
[SerializeProperties]
public sealed class PlayableDirector : Behaviour
{
    private AnimationClip? _clip;
    private BoundAnimationClip? _bound;
    private float _duration;

    /// <summary>The clip sampled on this object at the director's time, or none.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _bound = null;
        }
    }

    /// <summary>Length of the sequence in seconds; when not set, the clip's length (0 without a clip).</summary>
    public float Duration
    {
        get => _duration > 0f ? _duration : _clip?.Length ?? 0f;
        set
        {
            if (value < 0f || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A duration is a finite number of seconds, 0 or more.");
            _duration = value;
        }
    }

    /// <summary>Starts playing when the object starts.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the sequence.</summary>
    public float Time { get; set; }

    public PlayState State { get; private set; }

    /// <summary>Raised once each time the director stops: at the end of the sequence or by <see cref="Stop"/>.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Plays from the current time (from the start once the sequence has ended).</summary>
    public void Play()
    {
        if (State == PlayState.Playing) return;
        if (Time >= Duration) Time = 0f;
        State = PlayState.Playing;
        Sample();
    }

    /// <summary>Stops, back at the start, and raises <see cref="Stopped"/> when it was playing.</summary>
    public void Stop()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Time = 0f;
        Stopped?.Invoke(this);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (State != PlayState.Playing) return;
        Time += FrameTime.DeltaTime;
        if (Time < Duration)
        {
            Sample();
            return;
        }
        Time = Duration;
        Sample();
        State = PlayState.Paused;
        Stopped?.Invoke(this);
    }

    private void Sample()
    {
        if (_clip is null) return;
        _bound ??= new BoundAnimationClip(_clip, GameObject);
        _bound.Sample(Time);
    }
}
