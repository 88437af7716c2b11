using Kestrane.Platform.Animation;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scaled clock: activation tracks switch their objects, animation tracks
/// pose theirs (firing the clips' events while playing) and hold the last pose after a clip, audio tracks play their
/// sounds on the target's audio source. At the end the director stops by itself and raises <see cref="Stopped"/>;
/// setting <see cref="Time"/> to <see cref="Duration"/> while playing ends it at the next update.
/// Targets are found when playback starts; a missing one is a warning and its track is left out.
/// </summary>
[SerializeProperties]
public sealed class PlayableDirector : Behaviour
{
    private sealed class TrackRun
    {
        public GameObject? Target;
        public AudioSource? Source;
        public BoundAnimationClip?[] Bound = [];
        public int Current = -1;
        public double LastLocal;
        public bool WasActive;
    }

    private readonly Dictionary<string, GameObject?> _bindings = new(StringComparer.Ordinal);
    private TimelineAsset? _asset;
    private TrackRun[] _runs = [];
    private bool _running;
    private double _time;

    /// <summary>The timeline played; setting another stops the one playing.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            Stop();
            _asset = value;
        }
    }

    /// <summary>Whether the director plays its timeline when it first updates.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds.</summary>
    public double Duration => _asset?.Duration ?? 0;

    /// <summary>The play head in seconds; setting it (kept inside the timeline) evaluates the tracks there at once.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = double.IsFinite(value) ? Math.Clamp(value, 0, Duration) : 0;
            if (!_running) return;
            StopSounds(pauseOnly: false);
            Evaluate(_time, playing: false);
        }
    }

    /// <summary>Playing, or paused (also when stopped).</summary>
    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>Raised when playback starts.</summary>
    public event Action<PlayableDirector>? Played;

    /// <summary>Raised when playback stops: at the end, or by <see cref="Stop"/>.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Makes a track (by name) drive <paramref name="target"/> instead of the object its path names; null goes back to the path.
    /// Applies from the next <see cref="Play"/> after a stop.</summary>
    public void SetBinding(string trackName, GameObject? target)
    {
        ArgumentNullException.ThrowIfNull(trackName);
        if (target is null) _bindings.Remove(trackName);
        else _bindings[trackName] = target;
    }

    /// <summary>Starts playing from <see cref="Time"/>, or resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_asset is null)
        {
            Log.Warning($"Director on '{Name}' has no timeline to play.", this);
            return;
        }
        if (_running)
        {
            if (State == PlayState.Playing) return;
            State = PlayState.Playing;
            foreach (var run in _runs)
                if (run.Source is { IsDestroyed: false } source && run.Current >= 0) source.UnPause();
            return;
        }
        Bind(_asset);
        _running = true;
        State = PlayState.Playing;
        Evaluate(_time, playing: true);
        Played?.Invoke(this);
    }

    /// <summary>Holds the play head and the sounds.</summary>
    public void Pause()
    {
        if (!_running || State == PlayState.Paused) return;
        State = PlayState.Paused;
        StopSounds(pauseOnly: true);
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (_running) Play();
    }

    /// <summary>Stops playback, applies the activation tracks' after-playback states, goes back to the start and raises
    /// <see cref="Stopped"/>; nothing when not playing or paused.</summary>
    public void Stop()
    {
        if (!_running) return;
        StopSounds(pauseOnly: false);
        var tracks = _asset!.Tracks;
        for (var i = 0; i < _runs.Length; i++)
        {
            if (tracks[i].Kind != TimelineTrackKind.Activation || _runs[i].Target is not { } go) continue;
            switch (tracks[i].PostPlayback)
            {
                case TimelinePostPlayback.Active: go.SetActive(true); break;
                case TimelinePostPlayback.Inactive: go.SetActive(false); break;
                case TimelinePostPlayback.Revert: go.SetActive(_runs[i].WasActive); break;
            }
        }
        _running = false;
        State = PlayState.Paused;
        _time = 0;
        Stopped?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (PlayOnAwake && _asset is not null) Play();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!_running || State != PlayState.Playing) return;
        var end = Duration;
        _time = Math.Min(_time + FrameTime.DeltaTime, end);
        Evaluate(_time, playing: true);
        if (_running && _time >= end) Stop();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => StopSounds(pauseOnly: false);

    private void Evaluate(double time, bool playing)
    {
        var asset = _asset!;
        var tracks = asset.Tracks;
        for (var i = 0; i < _runs.Length && _running && ReferenceEquals(asset, _asset); i++)
        {
            var track = tracks[i];
            var run = _runs[i];
            if (run.Target is null) continue;
            switch (track.Kind)
            {
                case TimelineTrackKind.Activation:
                    // The last instant of the timeline still counts as inside a clip that ends there.
                    var active = track.ClipAt(time >= asset.Duration ? time - 1e-9 : time, holdAfterEnd: false) >= 0;
                    if (run.Target.ActiveSelf != active) run.Target.SetActive(active);
                    break;
                case TimelineTrackKind.Animation:
                    Animate(track, run, time, playing);
                    break;
                default:
                    if (playing) Sound(track, run, time);
                    break;
            }
        }
    }

    private void Animate(TimelineTrack track, TrackRun run, double time, bool playing)
    {
        var index = track.ClipAt(time, holdAfterEnd: true);
        if (index < 0)
        {
            run.Current = -1;
            return;
        }
        var clip = track.Clips[index];
        if (run.Bound[index] is not { } bound) return;
        var local = clip.LocalTime(time);
        if (playing)
        {
            if (index == run.Current) bound.FireEvents(run.LastLocal, local, includeFrom: false);
            else bound.FireEvents(clip.ClipIn, local, includeFrom: true);
        }
        run.Current = index;
        run.LastLocal = local;
        bound.Sample(local);
    }

    private static void Sound(TimelineTrack track, TrackRun run, double time)
    {
        var index = track.ClipAt(time, holdAfterEnd: false);
        if (index == run.Current) return;
        if (run.Current >= 0) run.Source!.Stop();
        run.Current = index;
        if (index < 0) return;
        var clip = track.Clips[index];
        run.Source!.Clip = (AudioClip)clip.Asset!;
        run.Source.Time = (float)clip.LocalTime(time);
        run.Source.Play();
    }

    private void StopSounds(bool pauseOnly)
    {
        if (_asset is null) return;
        for (var i = 0; i < _runs.Length; i++)
        {
            var run = _runs[i];
            if (run.Source is null || run.Current < 0 || run.Source.IsDestroyed) continue;
            if (pauseOnly) run.Source.Pause();
            else
            {
                run.Source.Stop();
                run.Current = -1;
            }
        }
    }

    private void Bind(TimelineAsset asset)
    {
        _runs = new TrackRun[asset.Tracks.Count];
        for (var i = 0; i < _runs.Length; i++)
        {
            var track = asset.Tracks[i];
            var run = _runs[i] = new TrackRun { Bound = new BoundAnimationClip?[track.Clips.Length] };
            if (!_bindings.TryGetValue(track.Name, out var target))
            {
                target = track.Target.Length == 0 ? GameObject
                    : track.Target.StartsWith('/') ? GameObject.Find(track.Target[1..])
                    : Transform.Find(track.Target)?.GameObject;
            }
            if (target is null)
            {
                Log.Warning($"Timeline '{asset.Name}' on '{Name}': track '{track.Name}' targets '{track.Target}', which is not found; the track is left out.", this);
                continue;
            }
            if (track.Kind == TimelineTrackKind.Audio && (run.Source = target.GetComponent<AudioSource>()) is null)
            {
                Log.Warning($"Timeline '{asset.Name}' on '{Name}': audio track '{track.Name}' needs an AudioSource on '{target.Name}'; the track is left out.", this);
                continue;
            }
            run.Target = target;
            run.WasActive = target.ActiveSelf;
            if (track.Kind != TimelineTrackKind.Animation) continue;
            // Bound once per clip asset, when playback starts, so that playing binds nothing.
            var bound = new Dictionary<AnimationClip, BoundAnimationClip>();
            for (var c = 0; c < track.Clips.Length; c++)
            {
                if (track.Clips[c].Asset is not AnimationClip clip) continue;
                if (!bound.TryGetValue(clip, out var b)) bound[clip] = b = new BoundAnimationClip(clip, target);
                run.Bound[c] = b;
            }
        }
    }
}
