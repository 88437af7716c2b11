using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Plays the demo scene's ambient loop through the game's mixer (group "MapAmb") and lets M fade it out and in again over
/// <see cref="FadeSeconds"/>, writing "mapAmbVol" once a frame, linear in amplitude. Placed in the demo scene only: the
/// game's own sound owns that mixer everywhere else. Logs when the loop starts, when M turns it, and when a fade reaches
/// its end, with the position of the sound output at that moment.
/// </summary>
internal sealed class DemoAmbience : Behaviour
{
    public const string ClipAddress = "audio/ambient_loop";
    public const string MixerAddress = "audio/main_mixer";
    public const string VolumeParameter = "mapAmbVol";
    public const float FadeSeconds = 2f;

    private AudioSource? _source;
    private AudioMixer? _mixer;
    private float _level = 1f;
    private float _target = 1f;

    /// <summary>The ambience of the open demo scene, or null.</summary>
    public static DemoAmbience? Current { get; private set; }

    /// <summary>The linear level written last (1 full, 0 silent).</summary>
    public float Level => _level;

    /// <summary>Whether the ambience is fading towards, or at, full level.</summary>
    public bool IsOn => _target > 0f;

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    protected override void Start()
    {
        _source = GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Loop = true;
        if (Assets.IsReady) LoadAndPlay(_source).Forget(this);
    }

    private async Task LoadAndPlay(AudioSource source)
    {
        var mixer = Assets.LoadAssetAsync<AudioMixer>(MixerAddress);
        var clip = Assets.LoadAssetAsync<AudioClip>(ClipAddress);
        await mixer;
        await clip;
        if (IsDestroyed) return;
        if (mixer.Result is null || clip.Result is null)
        {
            Log.Error($"The demo ambience cannot play: {mixer.OperationException?.Message ?? clip.OperationException?.Message}", this);
            return;
        }
        _mixer = mixer.Result;
        source.OutputAudioMixerGroup = _mixer.FindGroup("MapAmb");
        source.Clip = clip.Result;
        _mixer.SetFloat(VolumeParameter, Decibels.FromGain(_level));
        source.Play();
        Log.Info($"Demo ambience playing at {SoundSeconds()} s of sound", this);
    }

    protected override void Update()
    {
        if (PointerInput.GetKeyDown(Key.M))
        {
            _target = _target > 0f ? 0f : 1f;
            Log.Info($"Demo ambience fading {(_target > 0f ? "in" : "out")} at {SoundSeconds()} s of sound", this);
        }
        if (_mixer is null || _level == _target) return;
        var step = FrameTime.DeltaTime / FadeSeconds;
        _level = _target > _level ? Math.Min(_target, _level + step) : Math.Max(_target, _level - step);
        _mixer.SetFloat(VolumeParameter, Decibels.FromGain(_level));
        if (_level == _target) Log.Info($"Demo ambience {(_target > 0f ? "full" : "silent")} at {SoundSeconds()} s of sound", this);
    }

    private static string SoundSeconds() => Audio.Engine.RenderedSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}
