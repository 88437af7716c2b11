/*
 * Plays a medium's clips on audio sources that belong to the sound hub, so what one set starts can
 * outlast it and be stopped by another. Ambience uses numbered channels, each a source with a
 * mixer parameter for its level, and SndHelpers.startFade moves that level; one-shots go to a
 * source of their own. Animation events bring clip, channel, fade time and options in their
 * parameters, while the by-name methods search this set's lists or the hub's channels. setup
 * registers the set with the hub and destroy withdraws it. The static methods work on the shared
 * levels without any set.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>
/// The sound set of a passage point's media: clips and levels played on the hub's shared channels (one-shots and
/// three ambiences) by the media's animation events and by the dialog's sound orders. An event's option string is a
/// list of key=value entries: "volScale" (linear level), "volScaleDB" (decibels from then on) and "cond" (a
/// condition on the saved game's items that must hold).
/// </summary>
public class SndPp : SndObject
{
    public const string volScaleParam = "volScale";
    public const string volScaleDbParam = "volScaleDB";
    public const string condParam = "cond";
    public const string mainAmbVolParam = "ppMainAmbVol";
    public const string supAmb1VolParam = "ppSupAmb1Vol";
    public const string supAmb2VolParam = "ppSupAmb2Vol";

    public bool isStartingMainAmb;
    public float startingMainAmbFloatParam;
    public int startingMainAmbIntParam;
    public string startingMainAmbStringParam = "";
    public AudioClip? startingMainAmbObjectParam;
    public List<AudioClip?> sfxList = [];
    public List<AudioClip?> ambList = [];
    public List<string> ambToStopOnLoaded = [];

    /// <summary>
    /// Shared by stopAllPpClips and fadeOutPPAmbOnGameEnd, which both fade the main ambience and
    /// refresh this source for their token. The fades started by the instance methods take no token
    /// from it.
    /// </summary>
    private static CancellationTokenSource? _mainAmbCts = new();

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _mainAmbCts = new CancellationTokenSource();

    /// <summary>
    /// Asks the registry at each call, so it serves the static methods as well as the instance
    /// ones. A hub that is missing or destroyed gives null, and the callers then return without
    /// doing anything.
    /// </summary>
    private static SndController? registryHub => KstQueries.hasSndController() && KstQueries.getSndController() is { IsDestroyed: false } hub ? hub : null;

    /// <summary>
    /// Goes by the hub reference this object already holds, so it needs an instance; a destroyed
    /// hub counts as none here too.
    /// </summary>
    private SndController? cachedHub => hasSndControl && sndControl is { IsDestroyed: false } hub ? hub : null;

    private static SndMainSettings settingsOf(SndController hub) => hub.Settings;

    /// <summary>
    /// The channel number often comes straight from an event's int parameter: 0 is the main
    /// ambience, 1 the first supporting one, and any other number selects the second supporting
    /// level.
    /// </summary>
    private static string levelParam(int channel) => channel switch
    {
        0 => mainAmbVolParam,
        1 => supAmb1VolParam,
        _ => supAmb2VolParam,
    };

    private static AudioSource? channelSource(SndController hub, int channel) => channel == 0 ? hub.getMainAmbPpSource() : hub.getSupAmbPpSource(channel);

    public override void setup()
    {
        base.setup();
        cachedHub?.setCurrentSndPp(this);
        if (isStartingMainAmb)
        {
            // Builds the event an animation would send, so the starting ambience goes through the
            // same clip check, options and fade as any other.
            playAmbianceClip(new AnimationEvent
            {
                FloatParameter = startingMainAmbFloatParam,
                IntParameter = startingMainAmbIntParam,
                StringParameter = startingMainAmbStringParam,
                ObjectReferenceParameter = startingMainAmbObjectParam,
            });
        }
        // Looks the names up among the hub's channels once the starting clip has taken its own, so
        // ambience left over from an earlier set fades out while the new one fades in.
        foreach (var name in ambToStopOnLoaded) stopAmbianceClipByName(name);
    }

    // A set that goes (its medium replaced, its chapter closed) is no longer the hub's current one, so that a dialog's
    // next sound order waits for the next set instead of being dropped.
    public override void destroy()
    {
        // Only the set that is still current clears the hub's reference. If a newer set has
        // registered in the meantime, its registration must survive the end of this one.
        if (cachedHub is { } hub && ReferenceEquals(hub.CurrentSndPp, this)) hub.clearCurrentSndPp();
        base.destroy();
    }

    // Option strings.

    private readonly struct Options(float level, bool inDb, bool condition)
    {
        /// <summary>
        /// Linear or in decibels, as InDb tells; a string that names no level leaves it at 1,
        /// linear.
        /// </summary>
        public float Level { get; } = level;
        public bool InDb { get; } = inDb;
        public bool Condition { get; } = condition;
        /// <summary>
        /// PlayOneShot takes a linear factor, so decibels are converted here. The fades pass Level
        /// and InDb on as they are.
        /// </summary>
        public float Amplitude => InDb ? SndHelpers.decibelToLinear(Level) : Level;
    }

    /// <exception cref="ArgumentOutOfRangeException">An unknown key or an entry without "=".</exception>
    private static Options readOptions(string? options, bool skipEmpty)
    {
        var level = 1f;
        var inDb = false;
        foreach (var entry in (options ?? "").Split(','))
        {
            // Splitting a null or empty string still yields one empty entry. With skipEmpty it is
            // passed over and the defaults stand; without it the entry reaches the test for '='
            // and throws, as a trailing comma does.
            if (skipEmpty && entry.Length == 0) continue;
            // Cuts at the first '=' only, so a condition may contain further ones in its value. It
            // cannot contain a comma, which has already split the string.
            var eq = entry.IndexOf('=');
            if (eq < 0) throw new ArgumentOutOfRangeException(nameof(options), entry, "Sound option without '='.");
            var key = entry[..eq];
            var value = entry[(eq + 1)..];
            switch (key)
            {
                case volScaleParam:
                    level = readLevel(entry, value);
                    break;
                case volScaleDbParam:
                    level = readLevel(entry, value);
                    // Stays set for the rest of the string, and the last level wins:
                    // "volScaleDB=-6,volScale=-3" ends as -3 dB, not as a linear -3.
                    inDb = true;
                    break;
                case condParam:
                    // The first condition that fails ends the reading, so several cond entries
                    // must all hold. Entries after it are not checked, and a bad key there goes
                    // unreported.
                    if (!KstQueries.solveCondition(value)) return new Options(level, inDb, false);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(options), key, "Unknown sound option.");
            }
        }
        return new Options(level, inDb, true);
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is not a decimal number with "." as its mark.</exception>
    private static float readLevel(string entry, string value)
    {
        // The invariant culture makes "0.5" read the same on a system whose decimal mark is a
        // comma.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var level)) return level;
        throw new ArgumentOutOfRangeException("options", entry, "Sound option level is not a number.");
    }

    private bool isClip(AnimationEvent animEvent, out AudioClip clip)
    {
        if (animEvent.ObjectReferenceParameter is AudioClip c)
        {
            clip = c;
            return true;
        }
        // The null is not used: both callers return as soon as the result is false.
        clip = null!;
        Debug.LogWarning(getStamp() + " couldn't cast anim event obj to audio clip?", this);
        return false;
    }

    // Animation events.

    public void playSfxClip(AudioClip clip)
    {
        if (cachedHub is { } hub) hub.getSfxPpSource()?.PlayOneShot(clip, 1f);
    }

    public void playSfxClipExtended(AnimationEvent animEvent)
    {
        if (!isClip(animEvent, out var clip) || registryHub is not { } hub) return;
        var options = readOptions(animEvent.StringParameter, skipEmpty: false);
        if (!options.Condition) return;
        hub.getSfxPpSource()?.PlayOneShot(clip, options.Amplitude);
    }

    /// <summary>
    /// Reads the channel from the event's int parameter, the fade time from its float, the options
    /// from its string and the clip from its object reference.
    /// </summary>
    public void playAmbianceClip(AnimationEvent animEvent)
    {
        if (!isClip(animEvent, out var clip) || registryHub is not { } hub) return;
        var channel = animEvent.IntParameter;
        var src = channelSource(hub, channel);
        if (src is not null)
        {
            src.Clip = clip;
            hub.onAmbChannelFilled(channel);
        }
        var options = readOptions(animEvent.StringParameter, skipEmpty: true);
        // The channel already holds the clip at this point; a condition that fails holds back only
        // the start and the fade.
        if (!options.Condition) return;
        src?.Play();
        // A float parameter of zero or less, as in an event that leaves it unset, selects the
        // hub's default time.
        var duration = animEvent.FloatParameter > 0f ? animEvent.FloatParameter : settingsOf(hub).ppAmbDefaultFadeInDuration;
        SndHelpers.startFade(hub.GlobalMixer, levelParam(channel), duration, options.Level, useDb: options.InDb).Forget(this);
    }

    public void stopAmbianceClip(AnimationEvent animEvent)
    {
        if (registryHub is not { } hub) return;
        var duration = animEvent.FloatParameter > 0f ? animEvent.FloatParameter : settingsOf(hub).ppAmbDefaultFadeOutDuration;
        // Each fade of an ambience channel to 0 in this class also passes
        // freeAmbChannelWhenSilent. Both arguments must name the same channel, or the level of one
        // would fall while another is freed.
        SndHelpers.startFade(hub.GlobalMixer, levelParam(animEvent.IntParameter), duration, 0f, hub.freeAmbChannelWhenSilent(animEvent.IntParameter)).Forget(this);
    }

    /// <summary>
    /// Moves the channel's level and leaves its clip and source alone. The default time is the
    /// fade-in one even when the level goes down.
    /// </summary>
    public void fadeAmbianceClip(AnimationEvent animEvent)
    {
        if (registryHub is not { } hub) return;
        var options = readOptions(animEvent.StringParameter, skipEmpty: true);
        if (!options.Condition) return;
        var duration = animEvent.FloatParameter > 0f ? animEvent.FloatParameter : settingsOf(hub).ppAmbDefaultFadeInDuration;
        SndHelpers.startFade(hub.GlobalMixer, levelParam(animEvent.IntParameter), duration, options.Level, useDb: options.InDb).Forget(this);
    }

    public void playCh0MusicTracks()
    {
        if (cachedHub?.SndMusic is not { } music) return;
        // The event can arrive before the clips of chapter 0 are loaded, so both music calls wait
        // for isCh0RefsLoaded. The destroy token ties the wait to this object's life.
        waitThenDoAction(() => music.isCh0RefsLoaded, () =>
        {
            music.playCh0OtherLoops();
            music.fadeHomeMusic(false, false);
        }, DestroyCancellationToken);
    }

    public void fadeOutChapterEndLoop() => cachedHub?.SndMusic?.fadeOutChapterEndLoop();

    public void playChapterEndTeleportSfx() => cachedHub?.SndGlobalSfx?.playSfxChapterEndTeleport();

    public void playChapterEndPhase1Sfx() => cachedHub?.SndGlobalSfx?.playSfxChapterEndPhase1();

    // Dialog sound orders.

    private static AudioClip? findByName(List<AudioClip?> clips, string name)
    {
        // The comparison is exact, including case, and the first match wins; empty slots in the
        // list are passed over.
        foreach (var clip in clips) if (clip is not null && clip.Name == name) return clip;
        return null;
    }

    public void playSfxClipByName(string clipName)
    {
        if (cachedHub is not { } hub) return;
        if (findByName(sfxList, clipName) is not { } clip)
        {
            Debug.LogWarning(getStamp() + "  L Couldn't find sfx " + clipName + ", won't play", this);
            return;
        }
        hub.getSfxPpSource()?.PlayOneShot(clip, 1f);
    }

    public void playAmbianceClipByName(string clipName)
    {
        if (cachedHub is not { } hub) return;
        if (findByName(ambList, clipName) is not { } clip)
        {
            Debug.LogWarning(getStamp() + "  L Couldn't find amb " + clipName + ", won't play", this);
            return;
        }
        // The hub picks the channel, and its number must go to both onAmbChannelFilled and
        // levelParam, so that the fade moves the level of the source just started. When none is
        // free the order is dropped, and nothing that plays is displaced.
        if (hub.getFreeSupAmbPpSource(out var channel) is not { } src)
        {
            Debug.LogWarning(getStamp() + "  L Couldn't find free amb src, won't play", this);
            return;
        }
        src.Clip = clip;
        hub.onAmbChannelFilled(channel);
        src.Play();
        SndHelpers.startFade(hub.GlobalMixer, levelParam(channel), settingsOf(hub).ppAmbDefaultFadeInDuration, 1f).Forget(this);
    }

    public void stopAmbianceClipByName(string clipName)
    {
        if (registryHub is not { } hub) return;
        // Searches what the hub's channels hold and not this set's ambList, so ambience that
        // another set started can be stopped as well.
        if (hub.getAmbPpSourceByClipName(clipName, out var channel) is null)
        {
            Debug.LogWarning(getStamp() + "  L Couldn't find amb src playing " + clipName + ", won't stop", this);
            return;
        }
        SndHelpers.startFade(hub.GlobalMixer, levelParam(channel), settingsOf(hub).ppAmbDefaultFadeOutDuration, 0f, hub.freeAmbChannelWhenSilent(channel)).Forget(this);
    }

    // The shared channels at the passage-point steps.

    /// <summary>The three ambience levels to silence and the one-shot level to its authored value, at once.</summary>
    public static void initPpClips()
    {
        if (registryHub is not { } hub) return;
        var mixer = hub.GlobalMixer;
        SndHelpers.setParamToValue(mixer, mainAmbVolParam, 0f);
        SndHelpers.setParamToValue(mixer, supAmb1VolParam, 0f);
        SndHelpers.setParamToValue(mixer, supAmb2VolParam, 0f);
        // stopAllPpClips takes this level down to 0, so it has to be raised again before one-shots
        // can be heard.
        SndHelpers.setParamToValue(mixer, SndController.sfxPPVolParam, hub.DefaultPPSfxVol);
    }

    /// <summary>Fades the three ambience levels and the one-shot level to silence.</summary>
    public static void stopAllPpClips()
    {
        if (registryHub is not { } hub) return;
        var mixer = hub.GlobalMixer;
        var s = hub.Settings;
        // Only the main ambience takes this token, because fadeOutPPAmbOnGameEnd fades the same
        // parameter and two fades at once would compete for it.
        var token = TaskUtil.RefreshToken(ref _mainAmbCts);
        // No instance exists in a static method, so the hub stands as the owner passed to Forget.
        SndHelpers.startFade(mixer, mainAmbVolParam, s.ppAmbDefaultFadeOutDuration, 0f, hub.freeAmbChannelWhenSilent(0), token).Forget(hub);
        SndHelpers.startFade(mixer, supAmb1VolParam, s.ppAmbDefaultFadeOutDuration, 0f, hub.freeAmbChannelWhenSilent(1)).Forget(hub);
        SndHelpers.startFade(mixer, supAmb2VolParam, s.ppAmbDefaultFadeOutDuration, 0f, hub.freeAmbChannelWhenSilent(2)).Forget(hub);
        SndHelpers.startFade(mixer, SndController.sfxPPVolParam, s.ppSFXDefaultFadeOutDuration, 0f).Forget(hub);
    }

    /// <summary>The game's end: the main ambience fades out over its own time.</summary>
    public static void fadeOutPPAmbOnGameEnd()
    {
        if (registryHub is not { } hub) return;
        var token = TaskUtil.RefreshToken(ref _mainAmbCts);
        SndHelpers.startFade(hub.GlobalMixer, mainAmbVolParam, hub.Settings.gameEndPpAmbFadeOutDuration, 0f, hub.freeAmbChannelWhenSilent(0), token).Forget(hub);
    }
}
