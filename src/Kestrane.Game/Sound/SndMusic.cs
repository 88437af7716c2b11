/*
 * Plays music by moving mixer levels, while sources run or stop underneath. A new chapter label
 * picks its settings, setupChapterTracks loads the clips and puts them on the slots, then
 * isChapterInit releases the passage-point handlers that wait for it. These switch slots through
 * toggleTrack, which keeps a state and a token for each slot. Home, chapter-end and game-end music
 * use their own sources, in the order load, play, fade out, unload. Unloading a chapter sets
 * isUnloadingChapterMusic, which holds back the next chapter's set-up until the old clips are
 * gone.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Game.Sound;

/// <summary>
/// The music player. Chapter music: up to five parallel layers per chapter label, one source and mixer level per
/// slot, switched with fades as the passage-point steps go (map layers while walking, a dialog layer during a
/// dialog). Besides: the home music that also carries chapter 0, the chapter-end loop and sting, and the game-end
/// loop, each streamed on demand and released when done.
/// </summary>
public class SndMusic : SndObject
{
    public const string chapterMusicVolParam = "chapterMusicVol";
    public const string trackVolParamPrefix = "musicTrack";
    public const string trackVolParamSuffix = "Vol";
    public const string homeTrackVolParam = "homeMusicTrackVol";
    public const string ch0DrumsVolParam = "ch0DrumsMusicTrackVol";
    public const string ch0StringsVolParam = "ch0StringsMusicTrackVol";
    public const string chapterEndLoopVolParam = "chapterEndLoopTrackVol";
    public const string chapterEndTransfoVolParam = "chapterEndTransfoTrackVol";
    public const string gameEndLoopVolParam = "gameEndLoopTrackVol";
    public const string musicHomeVolParam = "musicHomeVol";

    /// <summary>
    /// Sizes the sources, states, tokens and mixer parameters together; raising it needs a matching
    /// exposed mixer parameter for each new slot.
    /// </summary>
    public const int SlotCount = 5;

    // Fixed fade times of the music.
    private const float NegativeToggleFadeDuration = 2f;
    private const float ChapterUnloadFadeDuration = 0.5f;
    private const float ChapterEndMusicFadeOutDuration = 1f;
    private const float ChapterEndLoopFadeInDuration = 3f;
    private const float ChapterEndUnloadFadeDuration = 1f;
    private const int HomeLoopStartFrames = 5;

    /// <summary>
    /// Built once, so no fade has to format a name: slot 2 gives musicTrack2Vol. The mixer must
    /// expose the parameters under exactly this spelling.
    /// </summary>
    private static readonly string[] trackVolParams = Enumerable.Range(0, SlotCount)
        .Select(i => string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", trackVolParamPrefix, i, trackVolParamSuffix)).ToArray();

    public AudioSource?[] trackSources = new AudioSource?[SlotCount];
    public SndSettings?[] settings = [];
    public float delayBeforePpStartedTrackToPlay = 1f;
    public float delayBeforePpExitedTrackToPlay = 1.5f;

    public AudioSource? homeMusicSrc;
    public AudioSource? homeMusicDrumsSrc;
    public AudioSource? homeMusicStringsSrc;
    public string homeMusicName = "";
    public string homeDrumsMusicName = "";
    public string homeStringsMusicName = "";
    public SndTrack ch0HomeTrack = new();
    public SndTrack ch0DrumsTrack = new();
    public SndTrack ch0StringsTrack = new();
    public float homeMusicTargetVolScale = 0.35f;
    public AudioSource? chapterEndLoopSrc;
    public AudioSource? chapterEndTransfoSrc;
    public string chapterEndLoopName = "";
    public string chapterEndTransfoName = "";
    public SndTrack chapterEndLoopTrack = new();
    public SndTrack chapterEndTransfoTrack = new();
    public AudioSource? gameEndLoopSrc;
    public SndTrack gameEndLoopTrackAAndB = new();
    public SndTrack gameEndLoopTrackC = new();

    [NonSerialized] public SndSettings? currSettings;
    [NonSerialized] private string _currChId = "";
    [NonSerialized] public bool[] trackStates = new bool[SlotCount];
    [NonSerialized] public CancellationTokenSource?[] tracksCts = new CancellationTokenSource?[SlotCount];
    [NonSerialized] public CancellationTokenSource? chapterCts = new();
    [NonSerialized] public CancellationTokenSource? toggleCts = new();
    /// <summary>
    /// False from the start of setupChapterTracks until its tracks have their first state; handlers
    /// that switch layers wait for it, so that set-up cannot overwrite what they did.
    /// </summary>
    [NonSerialized] public bool isChapterInit;
    [NonSerialized] public bool isUnloadingChapterMusic;

    /// <summary>
    /// The load flags are boxed because an async method cannot take ref parameters; loadClipList
    /// and KstAddressables share the same boxes, and the bool properties further down read and
    /// write them.
    /// </summary>
    [NonSerialized] private readonly KstAddressables.Ref<bool> _ch0Loading = new(false);
    [NonSerialized] private readonly KstAddressables.Ref<bool> _ch0Loaded = new(false);
    [NonSerialized] public AssetHandle<IList<object>> ch0ClipRefsHandle;
    [NonSerialized] private readonly KstAddressables.Ref<bool> _chapterEndLoading = new(false);
    [NonSerialized] private readonly KstAddressables.Ref<bool> _chapterEndLoaded = new(false);
    [NonSerialized] public AssetHandle<IList<object>> chapterEndClipRefsHandle;
    [NonSerialized] private readonly KstAddressables.Ref<bool> _gameEndLoading = new(false);
    [NonSerialized] private readonly KstAddressables.Ref<bool> _gameEndLoaded = new(false);
    [NonSerialized] public AssetHandle<AudioClip> gameEndClipRefHandle;
    /// <summary>
    /// In decibels, unlike the 0 to 1 levels of the other fades, so it must be used with useDb:
    /// true.
    /// </summary>
    [NonSerialized] public float defaultHomeMusicVolScaleDB;
    [NonSerialized] public bool isPlayingCh0Tracks;

    public bool isCh0RefsLoading { get => _ch0Loading.Value; set => _ch0Loading.Value = value; }
    public bool isCh0RefsLoaded { get => _ch0Loaded.Value; set => _ch0Loaded.Value = value; }
    public bool isChapterEndRefsLoading { get => _chapterEndLoading.Value; set => _chapterEndLoading.Value = value; }
    public bool isChapterEndRefsLoaded { get => _chapterEndLoaded.Value; set => _chapterEndLoaded.Value = value; }
    public bool isGameEndRefsLoading { get => _gameEndLoading.Value; set => _gameEndLoading.Value = value; }
    public bool isGameEndRefsLoaded { get => _gameEndLoaded.Value; set => _gameEndLoaded.Value = value; }
    public bool IsCh0RefsLoaded => isCh0RefsLoaded;
    public bool IsChapterEndRefsLoaded => isChapterEndRefsLoaded;
    public bool IsGameEndRefsLoaded => isGameEndRefsLoaded;

    /// <summary>The current chapter label; setting it selects the first settings whose <c>chapterUid</c> equals it.</summary>
    public string CurrChId
    {
        get => _currChId;
        set
        {
            _currChId = value;
            // Null when no settings match; setupChapterMusic takes that as a chapter without
            // layers and silences the slots.
            currSettings = Array.Find(settings, s => s is not null && s.chapterUid == value);
        }
    }

    private SndController? hub => sndControl ?? KstQueries.getSndController();

    private AudioMixer? mixer => hub?.GlobalMixer;

    private SndMainSettings mainSettings => hub?.Settings ?? _defaults;

    private static readonly SndMainSettings _defaults = new();

    public static string trackVolParam(int slot) => trackVolParams[slot];

    public override void build()
    {
        base.build();
        trackStates = new bool[SlotCount];
        tracksCts = new CancellationTokenSource?[SlotCount];
        // Each slot owns its token source, so switching one layer does not disturb a fade running
        // on another.
        for (var i = 0; i < SlotCount; i++) tracksCts[i] = new CancellationTokenSource();
    }

    public override void setup()
    {
        base.setup();
        // Must be read before any fade has moved the level, since resetHomeMusic and fadeHomeMusic
        // return to this value. Without a mixer or the parameter it is 0 dB.
        defaultHomeMusicVolScaleDB = mixer is not null && mixer.GetFloat(musicHomeVolParam, out var dB) ? dB : 0f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnChapterChanged += onChapterChanged;
        KstEvents.ChapterUnloadedEvt += onChapterUnloaded;
    }

    protected override void OnDisable()
    {
        // The events are static and would otherwise go on calling a disabled player and keep it in
        // memory.
        KstEvents.OnChapterChanged -= onChapterChanged;
        KstEvents.ChapterUnloadedEvt -= onChapterUnloaded;
        base.OnDisable();
    }

    /// <summary>
    /// trackSources is a public array and may be shorter than SlotCount; a slot past its end has no
    /// source, yet its mixer level is still driven.
    /// </summary>
    private AudioSource? slotSource(int slot) => slot < trackSources.Length ? trackSources[slot] : null;

    /// <summary>
    /// Gives the token current at the time of the call, so a fade stays tied to the chapter in
    /// which it began.
    /// </summary>
    private CancellationToken chapterToken => chapterCts?.Token ?? CancellationToken.None;

    private Task fade(string param, float duration, float target, Action? onDone = null, CancellationToken token = default, bool useDb = false)
        => SndHelpers.startFade(mixer, param, duration, target, onDone, token, useDb);

    // Chapter music set-up.

    public override void setupChapterEarly()
    {
        base.setupChapterEarly();
        // The chapter can already be current when this runs; if onChapterChanged then brings the
        // same label, setupChapterMusic returns at once.
        if (ChapterController.currentChapter is { } cc) setupChapterMusic(cc.Uid).Forget(this);
    }

    private void onChapterChanged(ChapterController cc) => setupChapterMusic(cc.Uid).Forget(this);

    public async Task setupChapterMusic(string chId)
    {
        if (chId == CurrChId) return;
        // Set before the first await, so that a second call with the same label ends at the check
        // above while this one is still waiting.
        CurrChId = chId;
        TaskUtil.RefreshToken(ref chapterCts);
        TaskUtil.RefreshToken(ref toggleCts);
        for (var i = 0; i < SlotCount; i++) TaskUtil.RefreshToken(ref tracksCts[i]);
        // An unload that is still fading would stop the sources and clear their clips under the
        // new chapter, so set-up waits for it. currSettings is read only afterwards and so belongs
        // to the latest label, which need not be chId any more.
        await FrameTasks.WaitWhile(() => isUnloadingChapterMusic, DestroyCancellationToken);
        if (currSettings is null)
        {
            // Without settings the slots must not keep the previous chapter's clips, levels or
            // states.
            for (var i = 0; i < SlotCount; i++)
            {
                SndHelpers.setParamToValue(mixer, trackVolParams[i], 0f);
                trackStates[i] = false;
                if (slotSource(i) is not { } src) continue;
                src.Stop();
                src.Clip = null;
            }
            return;
        }
        setupChapterTracks().Forget(this);
    }

    public async Task setupChapterTracks()
    {
        isChapterInit = false;
        var token = TaskUtil.RefreshToken(ref chapterCts);
        // Kept in a local because currSettings can change with the label during the wait below.
        var chapterSettings = currSettings;
        if (chapterSettings is null) return;
        // Not awaited: the load runs alongside and the condition below watches isRefsLoaded, so
        // the music begins only with the clips in place, the chapter set up and the loading screen
        // gone.
        chapterSettings.loadTracksAssetsAsync(token).Forget(this);
        await FrameTasks.WaitUntil(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible() && chapterSettings.isRefsLoaded, token);
        SndHelpers.setParamToValue(mixer, chapterMusicVolParam, chapterSettings.volScale);
        for (var j = 0; j < chapterSettings.tracks.Length && j < SlotCount; j++)
        {
            var track = chapterSettings.tracks[j];
            // A track's place in the settings need not be its slot, so slotOfTrack maps one to the
            // other. Tracks beyond the first SlotCount are ignored.
            var slot = chapterSettings.slotOfTrack(j);
            if (slotSource(slot) is { } src)
            {
                src.Clip = track.track;
                // A track can start playing here with its level at 0. As toggleTrack calls Play
                // only on a source that is not playing, a later switch-on then just raises the
                // level and the music does not restart.
                if (track.playOnChapterSetup) src.Play();
                else src.Stop();
            }
            // Only full volume counts as on: 1 gives a fade-in of 2 s by default, while 0.9 gives
            // a target of 0 with a duration of 0.
            var on = track.volumeOnChapterSetup >= 1f;
            // forceInit is needed because a state left from the previous chapter may equal the
            // wanted one, and toggleTrack would then leave the level alone.
            toggleTrack(slot, on, on ? mainSettings.mapMusicPostSwitchFadeInDuration : 0f, forceInit: true, stopAfterToggle: false);
        }
        isChapterInit = true;
    }

    /// <summary>Switches slot <paramref name="id"/> on or off with a fade of its level; a repeated request changes nothing
    /// unless <paramref name="forceInit"/>. A negative duration fades over 2 s.</summary>
    public void toggleTrack(int id, bool toggleOn, float fadeDuration, bool forceInit = false, bool stopAfterToggle = false)
    {
        if (currSettings is null)
        {
            Debug.LogWarning(getStamp() + " no settings, aborting toggling track", this);
            return;
        }
        // trackStates holds the last request, not the level heard, so asking again while the fade
        // runs does not restart it.
        if (trackStates[id] == toggleOn && !forceInit) return;
        var token = TaskUtil.RefreshToken(ref tracksCts[id]);
        var src = slotSource(id);
        // The source has to run before its level rises; one that is already playing is left to go
        // on from where it is.
        if (toggleOn && src is { IsPlaying: false }) src.Play();
        // With stopAfterToggle the source stops only at the end of the fade; stopped here, the
        // sound would break off at once.
        fade(trackVolParams[id], fadeDuration < 0f ? NegativeToggleFadeDuration : fadeDuration, toggleOn ? 1f : 0f,
            stopAfterToggle ? () => src?.Stop() : null, token).Forget(this);
        trackStates[id] = toggleOn;
    }

    // Passage-point step reactions.

    private bool isLastChapterMusic => KstEnums.isChapterLabelOfLastChapter(CurrChId);

    /// <summary>
    /// False as well when there is no current chapter or no current passage point.
    /// </summary>
    private static bool isCurrentPpLastPpo => ChapterController.currentChapter?.currentMapPassagePoint is { isLastPpo: true };

    private static void requirePpType(PPType ppType)
    {
        // The handlers treat whatever is not ppf as ppo, so other types have to be refused here.
        if (ppType is not (PPType.ppf or PPType.ppo)) throw new ArgumentOutOfRangeException(nameof(ppType), ppType, null);
    }

    public async Task onPpEntered(PPType ppType, int ppIdx)
    {
        await FrameTasks.WaitUntil(() => isChapterInit, chapterToken);
        requirePpType(ppType);
        var d = mainSettings.mapMusicDefaultFadeOutDuration;
        // Outside the last chapter, layers 0 to 2 belong to the map. The last chapter uses layer 2
        // for a dialog, hence its own branches here and in the other steps.
        if (!isLastChapterMusic)
        {
            toggleTrack(0, false, d);
            toggleTrack(1, false, d);
            toggleTrack(2, false, d);
        }
        else if (ppType == PPType.ppf)
        {
            toggleTrack(0, false, d);
            toggleTrack(1, false, d);
        }
        else if (ppIdx == 1)
        {
            // Only layer 0 goes; layer 1 keeps its state through ppo 1.
            toggleTrack(0, false, d);
        }
        else if (ppIdx == 2)
        {
            // onPpExited does not bring these two back after ppo 2, so the sources are stopped as
            // well and do not run on at level 0.
            toggleTrack(0, false, d, stopAfterToggle: true);
            toggleTrack(1, false, d, stopAfterToggle: true);
        }
        else
        {
            // Any other index in the last chapter, such as 0 or 3, leaves both the layers and the
            // map ambience as they are.
            return;
        }
        hub?.fadeInMapAmbiance(true, false);
    }

    public async Task onPpStarted(PPType ppType, int ppIdx)
    {
        await FrameTasks.WaitUntil(() => isChapterInit, chapterToken);
        if (currSettings is not { } s) return;
        requirePpType(ppType);
        fade(chapterMusicVolParam, mainSettings.ppMusicVolScaleFadeDuration, s.volScaleInPp).Forget(this);
        var token = TaskUtil.RefreshToken(ref toggleCts);
        // The chapter level already moves during this delay; the dialog layer follows 1 s later by
        // default.
        await FrameTasks.Delay(delayBeforePpStartedTrackToPlay, token);
        // Chosen after the delay, so the test for the last ppo looks at the passage point that is
        // current by then.
        var slot = dialogLayerOnStart(ppType, ppIdx);
        // Without a dialog layer the map ambience is not faded out either, which would leave the
        // point silent.
        if (slot < 0) return;
        toggleTrack(slot, true, mainSettings.ppMusicDefaultFadeInDuration);
        hub?.fadeOutMapAmbiance(true, false);
    }

    private int dialogLayerOnStart(PPType ppType, int ppIdx)
    {
        if (!isLastChapterMusic)
        {
            if (ppType == PPType.ppf) return 3;
            // Outside the last chapter, ppo 0 and the last ppo have no dialog layer: index 2 gives
            // 4 if it is not the last, index 0 gives -1.
            return ppIdx > 0 && !isCurrentPpLastPpo ? 4 : -1;
        }
        if (ppType == PPType.ppf) return 2;
        // ppo 1 and 3 share layer 3, ppo 2 has layer 4 to itself, and -1 tells onPpStarted to
        // change nothing more.
        return ppIdx switch
        {
            1 or 3 => 3,
            2 => 4,
            _ => -1,
        };
    }

    public void onPpEnded(PPType ppType, int ppIdx)
    {
        requirePpType(ppType);
        var d = mainSettings.ppMusicDefaultFadeOutDuration;
        if (!isLastChapterMusic)
        {
            // If the layer is not on, toggleTrack sees an unchanged state and does nothing, so
            // points without a dialog layer need no check of their own.
            if (ppType == PPType.ppf) toggleTrack(3, false, d, stopAfterToggle: true);
            else if (ppIdx > 0) toggleTrack(4, false, d, stopAfterToggle: true);
            return;
        }
        if (ppType == PPType.ppf)
        {
            toggleTrack(2, false, d, stopAfterToggle: true);
        }
        else if (ppIdx == 1)
        {
            toggleTrack(3, false, d, stopAfterToggle: true);
        }
        else if (ppIdx == 2)
        {
            // With the game ended the layer is left on at this step;
            // unloadLastChapterMusicOnGameEnd is the method that takes all slots down together.
            if (KstSaveManager.getSaveState() is { isGameEnded: true }) return;
            toggleTrack(4, false, mainSettings.ppMusicCh5Ppo2FadeOutDuration, stopAfterToggle: true);
        }
    }

    public async Task onPpExited(PPType ppType, int ppIdx)
    {
        if (currSettings is not { } s) return;
        requirePpType(ppType);
        fade(chapterMusicVolParam, mainSettings.ppMusicVolScaleFadeDuration, s.volScale).Forget(this);
        // Uses the same token source as onPpStarted, so leaving a point replaces a dialog start
        // still in its delay, and the layer cannot fade in afterwards.
        var token = TaskUtil.RefreshToken(ref toggleCts);
        await FrameTasks.Delay(delayBeforePpExitedTrackToPlay, token);
        var d = mainSettings.mapMusicDefaultFadeInDuration;
        if (!isLastChapterMusic)
        {
            toggleTrack(0, true, d);
            toggleTrack(1, true, d);
            // ppo 0 brings back only layers 0 and 1; after ppf or a later ppo layer 2 returns too.
            if (ppType == PPType.ppf || ppIdx > 0) toggleTrack(2, true, d);
            return;
        }
        if (ppType == PPType.ppf || ppIdx == 1)
        {
            toggleTrack(0, true, d);
            toggleTrack(1, true, d);
        }
        else if (ppIdx == 2)
        {
            // After ppo 2 of the last chapter only the ambience returns, not the map layers; an
            // index such as 0 or 3 changes neither.
            hub?.fadeInMapAmbiance(true, false);
        }
    }

    public async Task onPpDialogResuming(PPType ppType, int ppIdx)
    {
        await FrameTasks.WaitUntil(() => isChapterInit, chapterToken);
        if (currSettings is not { } s) return;
        requirePpType(ppType);
        fade(chapterMusicVolParam, mainSettings.ppMusicVolScaleFadeDuration, s.volScaleInPp).Forget(this);
        // Resuming goes straight into the dialog mix, without the delay of onPpStarted and with a
        // shorter default fade, 1 s against 2 s.
        var d = mainSettings.ppResumingDefaultFadeDuration;
        // Only the chapter level moves for ppo 0, which has no dialog layer to switch to.
        if (ppType == PPType.ppo && ppIdx == 0) return;
        toggleTrack(1, false, d);
        toggleTrack(2, false, d);
        if (ppType == PPType.ppf) toggleTrack(3, true, d);
        else if (!isCurrentPpLastPpo) toggleTrack(4, true, d);
    }

    // Chapter end, unload, game end, mute.

    public void fadeOutChapterMusicTracksOnChapterEndStarted()
    {
        if (!ChapterController.isChapterOpened)
        {
            Debug.LogWarning(getStamp() + " fadeOutChapterMusicTracksOnChapterEndStarted, no chapter loaded?", this);
            return;
        }
        if (KstQueries.getCurrentChapter() == eChapter.zero)
        {
            // Chapter zero plays on the home sources, not the slots; its clips are released from
            // the callback, once those sources have stopped.
            stopCh0Loops(ChapterEndMusicFadeOutDuration, unloadCh0MusicTracksAssets).Forget(this);
            return;
        }
        // One fade of the shared chapter level silences the layers together. The slot levels are
        // not touched, and the clips stay on the sources until unloadChapterMusic.
        fade(chapterMusicVolParam, ChapterEndMusicFadeOutDuration, 0f, () =>
        {
            foreach (var src in trackSources) src?.Stop();
        }).Forget(this);
    }

    private void onChapterUnloaded(eChapter chapter, eMainPerso perso)
    {
        TaskUtil.RefreshToken(ref chapterCts);
        if (currSettings is not null) unloadChapterMusic().Forget(this);
        // The unload has taken the settings it releases; entering the same chapter again sets its music up anew.
        CurrChId = "";
    }

    private Task fadeAllSlots(float duration)
    {
        // The fades start together and are awaited as one, so five fades of 0.5 s take about 0.5
        // s. They carry no token, so refreshing a slot or chapter token does not cut them short.
        var fades = new Task[SlotCount];
        for (var i = 0; i < SlotCount; i++) fades[i] = fade(trackVolParams[i], duration, 0f);
        return Task.WhenAll(fades);
    }

    public async Task unloadChapterMusic()
    {
        isUnloadingChapterMusic = true;
        // Taken before the first await: onChapterUnloaded resets the label right after starting
        // this method, and the settings are needed again after the fade.
        var toUnload = currSettings;
        try
        {
            await fadeAllSlots(ChapterUnloadFadeDuration);
            foreach (var src in trackSources)
            {
                if (src is null) continue;
                // The sources let go of the clips before unloadTracksAssets releases them; in the
                // other order a source could still be playing a released clip.
                src.Stop();
                src.Clip = null;
            }
            toUnload?.unloadTracksAssets();
        }
        finally
        {
            // Done in finally because setupChapterMusic waits on this flag: left true after an
            // exception, it would block the set-up of later chapters.
            isUnloadingChapterMusic = false;
        }
    }

    public async Task unloadLastChapterMusicOnGameEnd()
    {
        await fadeAllSlots(mainSettings.gameEndLastChapterMusicFadeOutDuration);
        // The settings may have gone during the long fade, so they are checked only now. The
        // unload adds its own fade of 0.5 s, by then from silence.
        if (currSettings is not null) await unloadChapterMusic();
    }

    public virtual void muteChapterMusic()
    {
        // Acts on the sources and not on the mixer, so levels and states go on changing while
        // muted, and unmuting returns to the mix of that moment.
        foreach (var src in trackSources) if (src is not null) src.Mute = true;
    }

    public virtual void unmuteChapterMusic()
    {
        foreach (var src in trackSources) if (src is not null) src.Mute = false;
    }

    // Streamed clips of the home, chapter-end and game-end music.

    private async Task<AssetHandle<IList<object>>> loadClipList(string label, SndTrack[] tracks, string[] names,
        KstAddressables.Ref<bool> loaded, KstAddressables.Ref<bool> loading, AssetHandle<IList<object>> stored)
    {
        var keys = new List<object>(tracks.Length);
        // Tracks without a reference are not requested, so the list can be shorter than tracks;
        // the results are therefore matched by name and not by position.
        foreach (var t in tracks) if (t.trackRef is not null) keys.Add(t.trackRef);
        var handle = await KstAddressables.loadAsyncAssets(keys, label, loaded, loading);
        if (handle.IsValid)
        {
            stored = handle;
            // Decoding the list leaves its decoders' tables and buffers behind, and the frames that follow allocate
            // nothing that would collect them: they go back to the system now.
            AssetSystem.CompactAndGiveBack();
        }
        // An invalid handle from the load keeps the stored one in use; if that is valid, its clips
        // are assigned again, which restores track fields without a new load.
        if (!stored.IsValid) return stored;
        foreach (var asset in stored.Result ?? [])
        {
            if (asset is not AudioClip clip)
            {
                Debug.LogError("Error: couldn't convert addressable res (" + asset + ") to AudioClip");
                break;
            }
            // names and tracks run in parallel: a clip whose name stands at index 1 goes to
            // tracks[1]. The match is exact, so renaming a clip means changing the configured name
            // too.
            var index = Array.IndexOf(names, clip.Name);
            if (index >= 0) tracks[index].track = clip;
            else Debug.LogWarning(clip.Name + " clip not assigned?", this);
        }
        return stored;
    }

    /// <summary>
    /// A load under way is enough to pass; the play methods refuse when neither flag is set, as
    /// before a load or after an unload.
    /// </summary>
    private static bool isLoadedOrLoading(KstAddressables.Ref<bool> loaded, KstAddressables.Ref<bool> loading) => loaded.Value || loading.Value;

    public virtual async Task loadCh0MusicTracksAsync()
        => ch0ClipRefsHandle = await loadClipList("Ch0 Music tracks", [ch0HomeTrack, ch0DrumsTrack, ch0StringsTrack],
            [homeMusicName, homeDrumsMusicName, homeStringsMusicName], _ch0Loaded, _ch0Loading, ch0ClipRefsHandle);

    /// <summary>Starts the home music: the three home levels fade to full over <paramref name="fadeDuration"/>, the group
    /// level rises from silence to its authored level, and the home loop starts 5 frames later.</summary>
    public virtual void playCh0HomeLoop(float fadeDuration)
    {
        if (!isLoadedOrLoading(_ch0Loaded, _ch0Loading))
        {
            Debug.LogWarning(getStamp() + "   L addressable clips not loaded?", this);
            return;
        }
        if (isPlayingCh0Tracks)
        {
            Debug.LogWarning(getStamp() + "   L already playing, aborting", this);
            return;
        }
        isPlayingCh0Tracks = true;
        resetHomeMusic();
        fade(homeTrackVolParam, fadeDuration, 1f).Forget(this);
        // Drums and strings get their levels here although their sources start only in
        // playCh0OtherLoops.
        fade(ch0DrumsVolParam, fadeDuration, 1f).Forget(this);
        fade(ch0StringsVolParam, fadeDuration, 1f).Forget(this);
        fadeHomeMusic(true, true);
        if (homeMusicSrc is null) return;
        homeMusicSrc.Clip = ch0HomeTrack.track;
        waitXFramesThenDoAction(HomeLoopStartFrames, startHomeSource);
    }

    private void startHomeSource() => homeMusicSrc?.Play();

    public virtual void playCh0OtherLoops()
    {
        if (!isLoadedOrLoading(_ch0Loaded, _ch0Loading))
        {
            Debug.LogWarning(getStamp() + "   L playCh0HomeLoop, but addressable clips not loaded?", this);
            return;
        }
        if (homeMusicDrumsSrc is not null) homeMusicDrumsSrc.Clip = ch0DrumsTrack.track;
        if (homeMusicStringsSrc is not null) homeMusicStringsSrc.Clip = ch0StringsTrack.track;
        SndHelpers.setParamToValue(mixer, ch0DrumsVolParam, 1f);
        // The strings start silent but in the same call as the drums, so fadeInCh0StringsLoop only
        // has to raise a level.
        SndHelpers.setParamToValue(mixer, ch0StringsVolParam, 0f);
        homeMusicDrumsSrc?.Play();
        homeMusicStringsSrc?.Play();
    }

    public virtual void fadeInCh0StringsLoop() => fade(ch0StringsVolParam, mainSettings.ch0StringsLoopFadeInDuration, 1f, null, chapterToken).Forget(this);

    public void fadeHomeMusic(bool toDefault, bool fromZero)
    {
        // Without fromZero the fade sets out from the present level, which suits a move between
        // the full and the lowered home music.
        if (fromZero) SndHelpers.setParamToValue(mixer, musicHomeVolParam, 0f);
        var duration = mainSettings.ch0HomeLoopVolScaleFadeDuration;
        // The default was read from the mixer in decibels, while homeMusicTargetVolScale is a
        // plain scale, so only the first takes useDb.
        if (toDefault) fade(musicHomeVolParam, duration, defaultHomeMusicVolScaleDB, useDb: true).Forget(this);
        else fade(musicHomeVolParam, duration, homeMusicTargetVolScale).Forget(this);
    }

    public void resetHomeMusic() => SndHelpers.setParamToValue(mixer, musicHomeVolParam, defaultHomeMusicVolScaleDB, useDb: true);

    public async Task stopCh0Loops(float fadeDuration, Action? onDone = null)
    {
        var token = chapterToken;
        await Task.WhenAll(fade(homeTrackVolParam, fadeDuration, 0f, null, token), fade(ch0DrumsVolParam, fadeDuration, 0f, null, token),
            fade(ch0StringsVolParam, fadeDuration, 0f, null, token));
        // Cleared only after the fades, so playCh0HomeLoop refuses to start while the old music is
        // still going down.
        isPlayingCh0Tracks = false;
        homeMusicSrc?.Stop();
        homeMusicDrumsSrc?.Stop();
        homeMusicStringsSrc?.Stop();
        // Comes last because the callback may release the clips, as unloadCh0MusicTracksAssets
        // does, and the sources must have stopped by then.
        onDone?.Invoke();
    }

    public void unloadCh0MusicTracksAssets()
    {
        ch0HomeTrack.track = ch0DrumsTrack.track = ch0StringsTrack.track = null;
        if (homeMusicSrc is not null) homeMusicSrc.Clip = null;
        if (homeMusicDrumsSrc is not null) homeMusicDrumsSrc.Clip = null;
        if (homeMusicStringsSrc is not null) homeMusicStringsSrc.Clip = null;
        isPlayingCh0Tracks = false;
        // unloadAssets is given the loaded flag, so the flag may be reset only after the call. The
        // chapter-end and game-end unloads keep the same order.
        KstAddressables.unloadAssets("Ch0 music tracks", isCh0RefsLoaded, ch0ClipRefsHandle);
        isCh0RefsLoaded = false;
    }

    public async Task loadChapterEndMusicTracksAsync()
        => chapterEndClipRefsHandle = await loadClipList("Chapter end music tracks", [chapterEndLoopTrack, chapterEndTransfoTrack],
            [chapterEndLoopName, chapterEndTransfoName], _chapterEndLoaded, _chapterEndLoading, chapterEndClipRefsHandle);

    public void playChapterEndLoop()
    {
        if (!isLoadedOrLoading(_chapterEndLoaded, _chapterEndLoading))
        {
            Debug.LogWarning(getStamp() + " playChapterEndLoop, but addressable clips not loaded?", this);
            return;
        }
        if (chapterEndLoopSrc is not null) chapterEndLoopSrc.Clip = chapterEndLoopTrack.track;
        fade(chapterEndLoopVolParam, ChapterEndLoopFadeInDuration, 1f, null, chapterToken).Forget(this);
        chapterEndLoopSrc?.Play();
    }

    /// <summary>
    /// Call it before playChapterEndTransfo when the fade-in should begin from silence, because
    /// that method does not reset the level itself.
    /// </summary>
    public void resetChapterEndTransfo() => SndHelpers.setParamToValue(mixer, chapterEndTransfoVolParam, 0f);

    public void playChapterEndTransfo()
    {
        if (!isLoadedOrLoading(_chapterEndLoaded, _chapterEndLoading))
        {
            Debug.LogWarning(getStamp() + " playChapterEndTransfo, but addressable clips not loaded?", this);
            return;
        }
        if (chapterEndTransfoSrc is not null) chapterEndTransfoSrc.Clip = chapterEndTransfoTrack.track;
        fade(chapterEndTransfoVolParam, mainSettings.chEndTransfoFadeInDuration, 1f, null, chapterToken).Forget(this);
        chapterEndTransfoSrc?.Play();
    }

    public void fadeOutChapterEndLoop()
        => fade(chapterEndLoopVolParam, mainSettings.chEndMusicLoopFadeOutDuration, 0f, () => chapterEndLoopSrc?.Stop(), chapterToken).Forget(this);

    public async Task fadeOutChapterEndMusicThenUnload()
    {
        // Passes no token, unlike the other chapter-end fades, so a refreshed chapter token does
        // not interrupt the way to the unload.
        await Task.WhenAll(fade(chapterEndLoopVolParam, ChapterEndUnloadFadeDuration, 0f), fade(chapterEndTransfoVolParam, ChapterEndUnloadFadeDuration, 0f));
        chapterEndLoopSrc?.Stop();
        chapterEndTransfoSrc?.Stop();
        unloadChapterEndMusicTracksAssets();
    }

    public void unloadChapterEndMusicTracksAssets()
    {
        chapterEndLoopTrack.track = chapterEndTransfoTrack.track = null;
        if (chapterEndLoopSrc is not null) chapterEndLoopSrc.Clip = null;
        if (chapterEndTransfoSrc is not null) chapterEndTransfoSrc.Clip = null;
        KstAddressables.unloadAssets("Chapter end music tracks", isChapterEndRefsLoaded, chapterEndClipRefsHandle);
        isChapterEndRefsLoaded = false;
    }

    public async Task loadGameEndMusicTracksAsync(bool isGameEndC)
    {
        var track = isGameEndC ? gameEndLoopTrackC : gameEndLoopTrackAAndB;
        var label = string.Format(CultureInfo.InvariantCulture, "Game end music track (isGameEndC: {0})", isGameEndC);
        var handle = await KstAddressables.loadAsyncAsset<AudioClip>(track.trackRef, label, _gameEndLoaded, _gameEndLoading);
        // Both variants share one handle and one pair of flags, so unload before changing variant:
        // when the load gives no valid handle, the stored clip goes to whichever track was asked
        // for.
        if (handle.IsValid) gameEndClipRefHandle = handle;
        if (gameEndClipRefHandle.IsValid) track.track = gameEndClipRefHandle.Result;
    }

    public void playGameEndLoop(bool isGameEndC)
    {
        if (!isLoadedOrLoading(_gameEndLoaded, _gameEndLoading))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} playGameEndLoop (isGameEndC: {1}), but addressable clip not loaded?", getStamp(), isGameEndC), this);
            return;
        }
        if (gameEndLoopSrc is not null) gameEndLoopSrc.Clip = (isGameEndC ? gameEndLoopTrackC : gameEndLoopTrackAAndB).track;
        // The level may still be up from an earlier run, and the fade-in has to begin from
        // silence.
        SndHelpers.setParamToValue(mixer, gameEndLoopVolParam, 0f);
        fade(gameEndLoopVolParam, mainSettings.gameEndMusicFadeInDuration, 1f, null, chapterToken).Forget(this);
        gameEndLoopSrc?.Play();
    }

    public async Task fadeOutGameEndMusicThenUnload()
    {
        // Awaited, so the music is down before the source stops and its clip is released.
        await fade(gameEndLoopVolParam, mainSettings.gameEndMusicFadeOutDuration, 0f);
        gameEndLoopSrc?.Stop();
        unloadGameEndMusicTrackAsset();
    }

    public void unloadGameEndMusicTrackAsset()
    {
        // Both are cleared because the method is not told which variant was loaded.
        gameEndLoopTrackAAndB.track = gameEndLoopTrackC.track = null;
        if (gameEndLoopSrc is not null) gameEndLoopSrc.Clip = null;
        KstAddressables.unloadAssets("Game end music track", isGameEndRefsLoaded, gameEndClipRefHandle);
        isGameEndRefsLoaded = false;
    }
}
