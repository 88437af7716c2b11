using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Audio;

/// <summary>
/// Plays clips into a mixer group (or straight to the output without one): one clip with <see cref="Play"/>, and any
/// number of overlapping <see cref="PlayOneShot"/> sounds. Volume, mute and pause apply to both at once, also while they
/// play. With <see cref="PlayOnAwake"/> the clip starts when the source is enabled; disabling or destroying the source
/// stops everything it plays. Main thread only.
/// </summary>
[SerializeProperties]
public sealed class AudioSource : Behaviour
{
    private readonly AudioSourceState _state = new();
    private readonly List<(AudioVoice Voice, int Generation)> _oneShots = [];
    private AudioVoice? _voice;
    private int _generation;
    private AudioClip? _clip;
    private long _startFrame;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
            _startFrame = 0;
        }
    }

    /// <summary>The mixer group the source plays into; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _state.Output;
        set
        {
            if (value is not null) Audio.Engine.Attach(value.AudioMixer);
            _state.Output = value;
        }
    }

    /// <summary>Linear level, 0 to 1.</summary>
    public float Volume
    {
        get => _state.Volume;
        set => _state.Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Whether <see cref="Play"/> repeats its clip (one-shots never loop).</summary>
    public bool Loop
    {
        get => _state.Loop;
        set => _state.Loop = value;
    }

    /// <summary>Silences the source while keeping it playing.</summary>
    public bool Mute
    {
        get => _state.Mute;
        set => _state.Mute = value;
    }

    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the clip or a one-shot is playing (false when paused, and once a clip that does not loop has ended).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state.Paused) return false;
            if (IsLive(_voice, _generation)) return true;
            foreach (var (voice, generation) in _oneShots)
                if (IsLive(voice, generation)) return true;
            return false;
        }
    }

    /// <summary>Play position of the clip in seconds; setting it seeks (or sets where the next <see cref="Play"/> starts).</summary>
    public float Time
    {
        get => TimeSamples / (float)Audio48k;
        set => TimeSamples = (long)Math.Round(Math.Max(0f, float.IsFinite(value) ? value : 0f) * Audio48k);
    }

    /// <summary>Play position in frames at 48 kHz.</summary>
    public long TimeSamples
    {
        get => IsLive(_voice, _generation) ? Volatile.Read(ref _voice!.Position) : _startFrame;
        set
        {
            var frame = Math.Clamp(value, 0, Math.Max(0, (_clip?.Frames ?? 1) - 1));
            if (IsLive(_voice, _generation)) Interlocked.Exchange(ref _voice!.SeekRequest, frame);
            else _startFrame = frame;
        }
    }

    private const int Audio48k = AudioFormat.SampleRate;

    /// <summary>Plays the clip from the position set with <see cref="Time"/> (the start by default), replacing what it played.</summary>
    public void Play()
    {
        StopMain();
        _state.Paused = false;
        if (_clip is null)
        {
            Logging.Log.Warning($"Audio source '{Name}' has no clip to play.", this);
            return;
        }
        _voice = Audio.Engine.Start(_clip, _state, 1f, oneShot: false, _startFrame);
        _generation = _voice?.Generation ?? 0;
        _startFrame = 0;
    }

    /// <summary>Plays a clip once over whatever the source plays, at <paramref name="volumeScale"/> times its volume (above 1 amplifies).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Logging.Log.Warning($"Audio source '{Name}': PlayOneShot was given no clip.", this);
            return;
        }
        _oneShots.RemoveAll(o => !IsLive(o.Voice, o.Generation));
        var voice = Audio.Engine.Start(clip, _state, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, oneShot: true, 0);
        if (voice is not null) _oneShots.Add((voice, voice.Generation));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (voice, generation) in _oneShots)
            if (voice.Generation == generation) Audio.Engine.RequestStop(voice);
        _oneShots.Clear();
        _state.Paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => _state.Paused = true;

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause() => _state.Paused = false;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice is not null && _voice.Generation == _generation) Audio.Engine.RequestStop(_voice);
        _voice = null;
    }

    private static bool IsLive(AudioVoice? voice, int generation)
        => voice is not null && voice.Generation == generation && Volatile.Read(ref voice.State) == AudioVoice.Playing && Volatile.Read(ref voice.StopRequest) == 0;
}
