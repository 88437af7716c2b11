using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>
/// The sound hub: owns the game's mixer and the sources shared by passage points and the map, runs the passage-point
/// sound steps that the dialog flow drives, forwards dialog sound orders to the current passage point's sound set,
/// picks the snapshot selector of the playing character, and holds every sound sub-player. Registers itself in the
/// registry when built.
/// </summary>
public class SndController : SndObject
{
    public enum ePpSteps
    {
        entered = 0,
        started = 1,
        ended = 2,
        exited = 3,
    }

    public const string sfxPPVolParam = "sfxPPVol";
    public const string MapAmbVolParam = "mapAmbVol";
    public const string cutoffParam = "cutoffFreqNonCrystal";
    public const string ambVolParam = "ambVol";
    public const string otherUIVolParam = "uiOtherVol";

    // Fade times that are not part of the tuning asset.
    private const float MapAmbDefaultFadeDuration = 2f;
    private const float AmbianceGroupFadeInDuration = 4f;
    private const float OtherUIGroupFadeInDuration = 1f;

    public SndMainSettings settings = new();
    public SndGlobalSfx? sndGlobalSfx;
    public SndChapterEnd? sndChapterEnd;
    public AudioMixer? globalMixer;
    public AudioSource? sfxPpSource;
    public AudioSource? mainAmbPpSource;
    public AudioSource? amb1PpSource;
    public AudioSource? amb2PpSource;
    public AudioSource? mapAmbSource;
    public AudioMixerSnapshot? dialogSnapshot;
    public AudioMixerSnapshot? crystalSnapshot;
    public float snapshotTransitionLength = 2f;
    public float freqWhenCutoffOn = 500f;
    public float freqWhenCutoffOff = 22000f;
    public float cutoffTransitionLength = 3.5f;
    public SndMusic? sndMusic;
    public SndCrystal? sndCrystal;
    public SndFlash? sndFlash;
    public SndAriadneThread? sndAriadneThread;
    public SoundFootstepsPlayer? astSoundFootstepsPlayer;
    public SoundFootstepsPlayer? theSoundFootstepsPlayer;
    public SndActMap? sndActMapAst;
    public SndActMap? sndActMapThe;
    public SndLastChoice? sndLastChoice;
    [NonSerialized] public float defaultPPSfxVol = 1f;
    [NonSerialized] public SndPp? currentSndPp;
    [NonSerialized] public bool isCurrentSndPp;
    [NonSerialized] public ePpSteps currentPpStep = ePpSteps.exited;

    public SndMainSettings Settings => settings;
    public SndGlobalSfx? SndGlobalSfx => sndGlobalSfx;
    public SndChapterEnd? SndChapterEnd => sndChapterEnd;
    public AudioMixer? GlobalMixer => globalMixer;
    public SndMusic? SndMusic => sndMusic;
    public SndCrystal? SndCrystal => sndCrystal;
    public SndFlash? SndFlash => sndFlash;
    public SndAriadneThread? SndAriadneThread => sndAriadneThread;
    public SndActMap? SndActMapAst => sndActMapAst;
    public SndActMap? SndActMapThe => sndActMapThe;
    public SndLastChoice? SndLastChoice => sndLastChoice;
    public float DefaultPPSfxVol => defaultPPSfxVol;
    public SndPp? CurrentSndPp => currentSndPp;

    public override void build()
    {
        base.build();
        currentPpStep = ePpSteps.exited;
        defaultPPSfxVol = globalMixer is not null && globalMixer.GetFloat(sfxPPVolParam, out var dB) ? SndHelpers.decibelToLinear(dB) : 1f;
        KstQueries.setSndController(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnChapterChanged += onChapterChanged;
    }

    protected override void OnDisable()
    {
        KstEvents.OnChapterChanged -= onChapterChanged;
        base.OnDisable();
    }

    private void onChapterChanged(ChapterController cc)
    {
        currentPpStep = ePpSteps.exited;
        takeChapterMapAmbience(cc);
        // The long clips the chapter plays from the sound modules' sources are decoded while it loads, ahead of their first play.
        mapAmbSource?.Clip?.LoadAudioData();
        sndLastChoice?.ambSrc?.Clip?.LoadAudioData();
    }

    // Passage-point sound steps. Chapter 0 runs none: its music follows its media's events.

    private static bool isChapterZero() => KstQueries.getCurrentChapter() == eChapter.zero;

    public virtual void onPpEntered(KstPassagePoint.ePassagePointType ppType, int ppIdx)
    {
        if (isChapterZero() || currentPpStep != ePpSteps.exited) return;
        currentPpStep = ePpSteps.entered;
        SndPp.initPpClips();
        sndMusic?.onPpEntered(ppType, ppIdx).Forget(sndMusic);
    }

    public virtual void onPpStarted(KstPassagePoint.ePassagePointType ppType, int ppIdx)
    {
        if (isChapterZero() || currentPpStep != ePpSteps.entered) return;
        currentPpStep = ePpSteps.started;
        sndMusic?.onPpStarted(ppType, ppIdx).Forget(sndMusic);
    }

    public virtual void onPpEnded(KstPassagePoint.ePassagePointType ppType, int ppIdx)
    {
        if (isChapterZero() || currentPpStep is not (ePpSteps.entered or ePpSteps.started)) return;
        currentPpStep = ePpSteps.ended;
        SndPp.stopAllPpClips();
        sndMusic?.onPpEnded(ppType, ppIdx);
    }

    public virtual void onPpExited(KstPassagePoint.ePassagePointType ppType, int ppIdx)
    {
        if (isChapterZero() || currentPpStep == ePpSteps.exited) return;
        currentPpStep = ePpSteps.exited;
        clearCurrentSndPp();
        sndMusic?.onPpExited(ppType, ppIdx).Forget(sndMusic);
    }

    public virtual void onPpDialogResuming(KstPassagePoint.ePassagePointType ppType, int ppIdx)
    {
        currentPpStep = ePpSteps.started;
        sndMusic?.onPpDialogResuming(ppType, ppIdx).Forget(sndMusic);
    }

    public void setCurrentPpStep(ePpSteps step) => currentPpStep = step;

    // The current passage point's sound set and the dialog sound orders.

    public void setCurrentSndPp(SndPp sndPp)
    {
        currentSndPp = sndPp;
        isCurrentSndPp = true;
    }

    public void clearCurrentSndPp()
    {
        currentSndPp = null;
        isCurrentSndPp = false;
    }

    public bool hasCurrentSndPp() => isCurrentSndPp;

    private SndPp? liveCurrentSndPp() => isCurrentSndPp && currentSndPp is { IsDestroyed: false } pp ? pp : null;

    public virtual void playPpSfx(string clipName)
    {
        if (liveCurrentSndPp() is { } pp) pp.playSfxClipByName(clipName);
        else Debug.LogWarning(getStamp() + " Missing currentSndPp, cannot play sfx clip", this);
    }

    public virtual void playPpAmb(string clipName)
    {
        if (liveCurrentSndPp() is { } pp) pp.playAmbianceClipByName(clipName);
        else Debug.LogWarning(getStamp() + " Missing currentSndPp, cannot play amb clip", this);
    }

    public virtual void stopPpAmb(string clipName)
    {
        if (liveCurrentSndPp() is { } pp) pp.stopAmbianceClipByName(clipName);
        else Debug.LogWarning(getStamp() + " Missing currentSndPp, cannot stop amb clip", this);
    }

    // The sound set of the point whose dialog runs: the object template named by the point's uid and "_snd", which
    // comes with the point's media into the open chapter's catalogue, is made for the dialog and removed at its end.
    // A destroyed ppf's dialog has its own set, "_destr_snd", which the point loads while it is destroyed.

    public const string PpSoundSetSuffix = "_snd";
    public const string DestroyedPpSoundSetSuffix = "_destr_snd";
    private const float PpSoundSetMaxWait = 10f;
    [NonSerialized] private Kestrane.Platform.Scenes.GameObject? _ppSoundSet;
    private CancellationTokenSource? _ppSoundSetCts;

    /// <summary>The instance of the running point dialog's sound set, or none.</summary>
    public Kestrane.Platform.Scenes.GameObject? PpSoundSet => _ppSoundSet is { IsDestroyed: false } set ? set : null;

    /// <summary>Makes the sound set of the point <paramref name="pointUid"/> (such as "ch1_the_ppo1") once the point's
    /// media have brought it into the chapter's catalogue; a point without one only logs it.</summary>
    public void openPpSoundSet(string pointUid)
    {
        closePpSoundSet();
        var token = TaskUtil.RefreshToken(ref _ppSoundSetCts);
        var name = pointUid + PpSoundSetSuffix;
        makePpSoundSet(() => name, token).Forget(this);
    }

    /// <summary>Makes the destroyed sound set of the point whose destroyed dialog starts; the point becomes the chapter's
    /// point during that dialog once it has launched it.</summary>
    public void openDestroyedPpSoundSet()
    {
        closePpSoundSet();
        var token = TaskUtil.RefreshToken(ref _ppSoundSetCts);
        makePpSoundSet(() => ChapterController.currentChapter is { IsDestroyed: false, CurrentMapPassagePointDuringBackOrDestr: { } point }
            ? point.getUid() + DestroyedPpSoundSetSuffix : null, token).Forget(this);
    }

    private async Task makePpSoundSet(Func<string?> nameOf, CancellationToken token)
    {
        var waited = 0f;
        var template = findPpSoundSet(nameOf());
        while (template is null && waited < PpSoundSetMaxWait)
        {
            await FrameTasks.NextFrame(token);
            waited += GameTime.deltaTime;
            template = findPpSoundSet(nameOf());
        }
        if (template is null || ChapterController.currentChapter is not { IsDestroyed: false } chapter)
        {
            Kestrane.Platform.Logging.Log.Info(getStamp() + " no sound set " + (nameOf() ?? "for the destroyed point") + " in the chapter's media", this);
            return;
        }
        _ppSoundSet = Instantiate(template, chapter.Transform);
    }

    private static Kestrane.Platform.Scenes.GameObject? findPpSoundSet(string? name)
        => name is not null && ChapterController.currentChapter is { IsDestroyed: false, dialogMediaChapterAtlas: { } atlas }
           && atlas.findAsset(name, out var kind) is Kestrane.Platform.Scenes.GameObject template
           && kind == DialogMediaChapterAtlas.eMediaType.Animation ? template : null;

    /// <summary>Removes the running point dialog's sound set; the hub forgets it when it is the current one. Dialogs that
    /// run no passage-point steps to fade the channels (chapter 0's, a destroyed point's) fade the set's own ambience
    /// out with it; a destroyed set's own sources play on under that fade until it ends.</summary>
    public void closePpSoundSet()
    {
        TaskUtil.RefreshToken(ref _ppSoundSetCts);
        if (_ppSoundSet is not { } set) return;
        _ppSoundSet = null;
        var destroyedSet = !set.IsDestroyed && set.GetComponent<SndPpDestroyed>() is not null;
        if (!set.IsDestroyed && set.GetComponent<SndPp>() is { isStartingMainAmb: true } own && (isChapterZero() || destroyedSet))
            own.stopAmbianceClip(new Kestrane.Platform.Animation.AnimationEvent { IntParameter = 0 });
        if (currentSndPp is { } pp && ReferenceEquals(pp.GameObject, set)) clearCurrentSndPp();
        if (!set.IsDestroyed) Destroy(set, destroyedSet ? settings.ppAmbDefaultFadeOutDuration : 0f);
    }

    public AudioSource? getSfxPpSource() => sfxPpSource;

    public AudioSource? getMainAmbPpSource() => mainAmbPpSource;

    public AudioSource? getSupAmbPpSource(int index) => index == 1 ? amb1PpSource : amb2PpSource;

    // Clips given to each ambience channel (main, extra 1, extra 2): a fade-out frees its channel only when no clip
    // came in since it began.
    private readonly int[] _ambChannelPlays = new int[3];

    private static int ambChannelIndex(int channel) => channel switch { 0 => 0, 1 => 1, _ => 2 };

    private AudioSource? ambChannelSource(int channel) => channel == 0 ? mainAmbPpSource : getSupAmbPpSource(channel);

    /// <summary>The channel's source has just been given a clip.</summary>
    public void onAmbChannelFilled(int channel) => _ambChannelPlays[ambChannelIndex(channel)]++;

    /// <summary>
    /// The callback for a fade of the channel's level to silence: when it completes, the channel's source stops and
    /// lets its clip go, so that the channel is free for the next ambience; unless a clip came in meanwhile.
    /// </summary>
    public Action freeAmbChannelWhenSilent(int channel)
    {
        var idx = ambChannelIndex(channel);
        var fills = _ambChannelPlays[idx];
        return () =>
        {
            if (_ambChannelPlays[idx] != fills || ambChannelSource(channel) is not { } src) return;
            src.Stop();
            src.Clip = null;
        };
    }

    /// <summary>The first extra ambience channel whose source holds no clip (1, then 2); none and −1 when both hold one.</summary>
    public AudioSource? getFreeSupAmbPpSource(out int srcIdx)
    {
        if (amb1PpSource is not null && amb1PpSource.Clip is null)
        {
            srcIdx = 1;
            return amb1PpSource;
        }
        if (amb2PpSource is not null && amb2PpSource.Clip is null)
        {
            srcIdx = 2;
            return amb2PpSource;
        }
        srcIdx = -1;
        return null;
    }

    /// <summary>The first ambience channel (main, extra 1, extra 2) whose clip has that name; none and −1 otherwise.</summary>
    public AudioSource? getAmbPpSourceByClipName(string clipName, out int srcIdx)
    {
        if (mainAmbPpSource?.Clip?.Name == clipName)
        {
            srcIdx = 0;
            return mainAmbPpSource;
        }
        if (amb1PpSource?.Clip?.Name == clipName)
        {
            srcIdx = 1;
            return amb1PpSource;
        }
        if (amb2PpSource?.Clip?.Name == clipName)
        {
            srcIdx = 2;
            return amb2PpSource;
        }
        srcIdx = -1;
        return null;
    }

    // Snapshots.

    /// <summary>The snapshot selector of the open chapter's character; Thesee's before any chapter is open.</summary>
    public SndActMap? getSoundMap()
    {
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is not { } chapter) return sndActMapThe;
        return chapter.thisPerso switch
        {
            eMainPerso.asterion => sndActMapAst,
            eMainPerso.thesee => sndActMapThe,
            _ => throw new ArgumentOutOfRangeException(nameof(chapter.thisPerso), chapter.thisPerso, null),
        };
    }

    public void transitionToDialogSnapshot() => dialogSnapshot?.TransitionTo(snapshotTransitionLength);

    public void transitionToCrystalSnapshot() => crystalSnapshot?.TransitionTo(snapshotTransitionLength);

    public void applyLowPassAndTransitionToCrystalSnapshot()
    {
        SndHelpers.startParamFade(globalMixer, cutoffParam, cutoffTransitionLength, freqWhenCutoffOn).Forget(this);
        transitionToCrystalSnapshot();
    }

    public void clearLowPassAndTransitionToDialogSnapshot()
    {
        SndHelpers.startParamFade(globalMixer, cutoffParam, cutoffTransitionLength, freqWhenCutoffOff).Forget(this);
        transitionToDialogSnapshot();
    }

    // Map ambience and groups.

    /// <summary>Gives the map source the ambience of <paramref name="chapter"/>'s map; a chapter that names none keeps the
    /// clip the source has. A source that was playing goes on with the new clip.</summary>
    public void takeChapterMapAmbience(ChapterController? chapter)
    {
        if (chapter?.mapAmbience is not { } clip || mapAmbSource is not { } src || ReferenceEquals(src.Clip, clip)) return;
        var playing = src.IsPlaying;
        src.Clip = clip;
        if (playing) src.Play();
    }

    public void fadeInMapAmbiance(bool duringPp, bool duringSwitch)
    {
        mapAmbSource?.Play();
        var duration = duringPp ? settings.mapAmbFadeInDuration : duringSwitch ? settings.mapAmbSwitchFadeInDuration : MapAmbDefaultFadeDuration;
        SndHelpers.startFade(globalMixer, MapAmbVolParam, duration, settings.mapAmbVolScale).Forget(this);
    }

    public void fadeOutMapAmbiance(bool duringPp, bool duringSwitch)
    {
        var duration = duringPp ? settings.mapAmbFadeOutDuration : duringSwitch ? settings.mapAmbSwitchFadeOutDuration : MapAmbDefaultFadeDuration;
        SndHelpers.startFade(globalMixer, MapAmbVolParam, duration, 0f, () => mapAmbSource?.Stop()).Forget(this);
    }

    public virtual void muteAmbianceGroup() => SndHelpers.startFade(globalMixer, ambVolParam, 0f, 0f).Forget(this);

    public virtual void muteOtherUIGroup() => SndHelpers.startFade(globalMixer, otherUIVolParam, 0f, 0f).Forget(this);

    public void fadeInAmbianceGroup()
    {
        Kestrane.Platform.Logging.Log.Info(getStamp() + " Ambience group fading in", this);
        mapAmbSource?.Play();
        SndHelpers.startFade(globalMixer, ambVolParam, AmbianceGroupFadeInDuration, 1f).Forget(this);
    }

    public void fadeInOtherUIGroup()
    {
        mapAmbSource?.Play();
        SndHelpers.startFade(globalMixer, otherUIVolParam, OtherUIGroupFadeInDuration, 1f).Forget(this);
    }

    // Chapter end.

    public void loadChapterEndAssets()
    {
        sndMusic?.loadChapterEndMusicTracksAsync().Forget(sndMusic);
        sndChapterEnd?.loadChapterEndAmbAsync().Forget(sndChapterEnd);
        sndGlobalSfx?.loadChapterEndSfxAsync().Forget(sndGlobalSfx);
    }

    public bool IsChapterEndRefsLoaded
        => sndMusic is { IsChapterEndRefsLoaded: true } && sndChapterEnd is { IsChapterEndAmbLoaded: true } && sndGlobalSfx is { IsChapterEndSfxLoaded: true };

    // Footsteps.

    public SoundFootstepsPlayer? getFootstepsPlayer(eMainPerso perso) => perso switch
    {
        eMainPerso.asterion => astSoundFootstepsPlayer,
        eMainPerso.thesee => theSoundFootstepsPlayer,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };
}
