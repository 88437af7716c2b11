/*
 * Runs the crystal scene's sound from load to release. Loading assigns four loop clips to their
 * sources and starts them at the volume floor, so every later change in the layers is a fade of a
 * mixer parameter, not a start or stop. The remaining three clips stay in the shared handle, where
 * the end and explosion methods look them up by name. Filling and crack fades each run under their
 * own token source, and flags drop repeated requests while a fade is under way. Unloading stops
 * the sources before the handle is released.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>
/// The crystal mini-game's sound: four looping layers (drone, first and second state, crack) whose levels follow the
/// game, end and explosion one-shots, and the crystal snapshot. The seven clips stream in when the crystal scene sets
/// up; the layers then play silently until a fade brings them up.
/// </summary>
public class SndCrystal : SndObject
{
    public const string droneVolParamPrefix = "crystalDrone";
    public const string state1VolParamPrefix = "crystalState1";
    public const string state2VolParamPrefix = "crystalState2";
    public const string crackVolParamPrefix = "crystalCrack";
    public const string volParamSuffix = "Vol";
    public const string crystalClipsLabel = "Crystal audio clips";

    /// <summary>
    /// Built from prefix and suffix, for example "crystalDroneVol"; the result has to match the
    /// parameter name exposed by the mixer.
    /// </summary>
    private const string droneVol = droneVolParamPrefix + volParamSuffix;
    private const string state1Vol = state1VolParamPrefix + volParamSuffix;
    private const string state2Vol = state2VolParamPrefix + volParamSuffix;
    private const string crackVol = crackVolParamPrefix + volParamSuffix;

    public AudioMixerSnapshot? crystalSnapshot;
    public float snapshotTransitionLength = 2f;
    public AudioMixerSnapshot? dialogSnapshot;
    public AudioSource? droneSrc;
    public AudioSource? state1Src;
    public AudioSource? state2Src;
    public AudioSource? crackSrc;
    public AudioSource? sfxSrc;
    public string droneClipName = "sfx_cristal_drone";
    public string state1ClipName = "sfx_cristal_state_01";
    public string state2ClipName = "sfx_cristal_state_02";
    public string crackClipName = "sfx_cristal_state_craquement";
    public string validEndClipName = "sfx_cristal_valid_end";
    public string failEndClipName = "sfx_cristal_fail_end";
    public string firstExplosionClipName = "sfx_cristal_first_explosion";
    public AssetReference? droneClipRef;
    public AssetReference? state1ClipRef;
    public AssetReference? state2ClipRef;
    public AssetReference? crackClipRef;
    public AssetReference? validEndClipRef;
    public AssetReference? failEndClipRef;
    public AssetReference? firstExplosionClipRef;
    public float defaultFadeDuration = 2f;
    public float fillingFadeInDuration = 1.5f;
    public float fillingFadeOutDuration = 0.15f;
    public float crackFadeInDuration = 0.5f;
    public float crackFadeOutDuration = 0.15f;
    public float endFadeOutDurationIfValid = 5f;
    public float endFadeOutDurationIfFail = 3f;
    /// <summary>
    /// Holds all the streamed clips together; loadedClip reads it and unloadCrystalSfxAssets
    /// releases it.
    /// </summary>
    [NonSerialized] public AssetHandle<IList<object>> clipRefsHandle;
    /// <summary>
    /// Boxed so that loadAsyncAssets and the two properties below share the same values.
    /// </summary>
    [NonSerialized] private readonly KstAddressables.Ref<bool> _loading = new(false);
    [NonSerialized] private readonly KstAddressables.Ref<bool> _loaded = new(false);
    [NonSerialized] public CancellationTokenSource? fillingLoopCts = new();
    [NonSerialized] public CancellationTokenSource? crackLoopCts = new();
    [NonSerialized] public bool isFillingFadingIn;
    [NonSerialized] public bool isFillingFadingOut;
    [NonSerialized] public bool isCrackFadingIn;

    public bool isRefsLoading { get => _loading.Value; set => _loading.Value = value; }

    public bool IsRefsLoaded { get => _loaded.Value; set => _loaded.Value = value; }

    /// <summary>
    /// Looked up on each use. When it is null, fades keep their timing and callbacks but write
    /// nothing.
    /// </summary>
    private AudioMixer? mixer => (sndControl ?? KstQueries.getSndController())?.GlobalMixer;

    public void init() => clearFlags();

    public void clearFlags() => isFillingFadingIn = isFillingFadingOut = isCrackFadingIn = false;

    public void initAndLoadCrystalSfxAssets()
    {
        clearFlags();
        loadClips().Forget(this);
    }

    /// <summary>
    /// Clips are matched to layers by name, not by position in the result, so a renamed asset needs
    /// its clip name field changed too.
    /// </summary>
    private async Task loadClips()
    {
        // Unset references are left out, so the list can hold fewer than seven keys.
        var keys = new List<object>(7);
        foreach (var r in new[] { droneClipRef, state1ClipRef, state2ClipRef, crackClipRef, validEndClipRef, failEndClipRef, firstExplosionClipRef })
            if (r is not null) keys.Add(r);
        var handle = await KstAddressables.loadAsyncAssets(keys, Name + " media", _loaded, _loading, DestroyCancellationToken);
        // An invalid handle leaves the stored one untouched and starts no layer.
        if (handle.IsValid) clipRefsHandle = handle;
        if (!handle.IsValid) return;
        foreach (var asset in handle.Result ?? [])
        {
            if (asset is not AudioClip clip)
            {
                Debug.LogError(getStamp() + " Error: couldn't convert addressable res to AudioClip", this);
                return;
            }
            // The two end clips and the explosion clip match no branch; they need no source yet
            // and are found later through loadedClip.
            if (clip.Name == droneClipName) startSilent(droneSrc, clip, droneVol);
            else if (clip.Name == state1ClipName) startSilent(state1Src, clip, state1Vol);
            else if (clip.Name == state2ClipName) startSilent(state2Src, clip, state2Vol);
            else if (clip.Name == crackClipName) startSilent(crackSrc, clip, crackVol);
        }
    }

    private void startSilent(AudioSource? src, AudioClip clip, string param)
    {
        if (src is null) return;
        src.Clip = clip;
        // Written before Play so that the layer isn't heard when it starts. The helper clamps 0 to
        // 0.0001, which gives 20 * log10(0.0001) = -80 dB.
        SndHelpers.setParamToValue(mixer, param, 0f);
        src.Play();
    }

    private AudioClip? loadedClip(string name)
    {
        // Callers get null, and so play nothing, until the load has produced a valid handle with a
        // result.
        if (!clipRefsHandle.IsValid || clipRefsHandle.Result is not { } list) return null;
        foreach (var asset in list) if (asset is AudioClip clip && clip.Name == name) return clip;
        return null;
    }

    public void transitionToCrystalSnapshot() => crystalSnapshot?.TransitionTo(snapshotTransitionLength);

    public void transitionToDialogSnapshot() => dialogSnapshot?.TransitionTo(snapshotTransitionLength);

    /// <summary>
    /// Raises only the drone and the first state; the other two layers stay at the floor until
    /// their own fades. Interpolation is in amplitude, so halfway from 0.0001 to 1 the level is
    /// about -6 dB.
    /// </summary>
    public void fadeInStartingLoops()
    {
        SndHelpers.startFade(mixer, droneVol, defaultFadeDuration, 1f).Forget(this);
        SndHelpers.startFade(mixer, state1Vol, defaultFadeDuration, 1f).Forget(this);
    }

    /// <summary>
    /// A request for the direction already under way is dropped, so callers may repeat it without
    /// restarting the fade.
    /// </summary>
    public void fadeFillingLoop(bool fadeIn)
    {
        if (fadeIn)
        {
            if (isFillingFadingIn) return;
            isFillingFadingIn = true;
            // The opposite flag is cleared here because a cancelled fade never calls back, so its
            // own callback can't be relied on to do it.
            isFillingFadingOut = false;
        }
        else
        {
            if (isFillingFadingOut) return;
            isFillingFadingOut = true;
            isFillingFadingIn = false;
        }
        var token = TaskUtil.RefreshToken(ref fillingLoopCts);
        SndHelpers.startFade(mixer, state2Vol, fadeIn ? fillingFadeInDuration : fillingFadeOutDuration, fadeIn ? 1f : 0f, () =>
        {
            // Reached only when the fade runs to its end; the same direction can then be requested
            // again.
            if (fadeIn) isFillingFadingIn = false;
            else isFillingFadingOut = false;
        }, token).Forget(this);
    }

    public void fadeCrackLoop(bool fadeIn)
    {
        if (fadeIn)
        {
            if (isCrackFadingIn) return;
            isCrackFadingIn = true;
        }
        var token = TaskUtil.RefreshToken(ref crackLoopCts);
        SndHelpers.startFade(mixer, crackVol, fadeIn ? crackFadeInDuration : crackFadeOutDuration, fadeIn ? 1f : 0f, null, token).Forget(this);
    }

    /// <summary>
    /// A valid end fades the drone over 5, a failed one the first state over 3. The second state
    /// goes down in both cases, while the crack layer is not touched here.
    /// </summary>
    public void fadeOutOnEndLoop(bool valid)
    {
        var duration = valid ? endFadeOutDurationIfValid : endFadeOutDurationIfFail;
        SndHelpers.startFade(mixer, valid ? droneVol : state1Vol, duration, 0f).Forget(this);
        SndHelpers.startFade(mixer, state2Vol, duration, 0f).Forget(this);
    }

    public void fadeOutAllLoops(Action? onDone = null) => fadeOutAll(onDone).Forget(this);

    private async Task fadeOutAll(Action? onDone)
    {
        transitionToDialogSnapshot();
        // The four fades share one duration and run together; flags are cleared and onDone is
        // called only once all of them have ended.
        await Task.WhenAll(SndHelpers.startFade(mixer, droneVol, defaultFadeDuration, 0f), SndHelpers.startFade(mixer, state1Vol, defaultFadeDuration, 0f),
            SndHelpers.startFade(mixer, state2Vol, defaultFadeDuration, 0f), SndHelpers.startFade(mixer, crackVol, defaultFadeDuration, 0f));
        clearFlags();
        onDone?.Invoke();
    }

    /// <summary>
    /// Replaces the clip on sfxSrc, so a second end sound takes the place of the first. Does
    /// nothing when the source or the clip is missing.
    /// </summary>
    private void playClip(string name)
    {
        if (sfxSrc is null || loadedClip(name) is not { } clip) return;
        sfxSrc.Clip = clip;
        sfxSrc.Play();
    }

    public void playValidEndSfx() => playClip(validEndClipName);

    public void playFailEndSfx() => playClip(failEndClipName);

    public void playFirstExplosionSfx()
    {
        // Goes through PlayOneShot and leaves sfxSrc.Clip unassigned, unlike the end sounds.
        if (loadedClip(firstExplosionClipName) is { } clip) sfxSrc?.PlayOneShot(clip, 1f);
    }

    public void unloadCrystalSfxAssets()
    {
        // Sources let go of their clips first, so none still refers to an asset when the handle is
        // released.
        foreach (var src in new[] { droneSrc, state1Src, state2Src, crackSrc, sfxSrc })
        {
            if (src is null) continue;
            src.Stop();
            src.Clip = null;
        }
        // Takes the loaded flag as it stood, so the reset must come after this call.
        KstAddressables.unloadAssets(crystalClipsLabel, IsRefsLoaded, clipRefsHandle);
        IsRefsLoaded = false;
    }

    public void clearLowPassAndTransitionToDialogSnapshot()
    {
        transitionToDialogSnapshot();
        clearFlags();
    }
}
