/*
 * Holds the fade times and one level scale as plain fields with defaults. SndMusic takes them from
 * the sound hub's Settings and falls back on an instance of this class when there are none, so the
 * values below also serve at run time. They go to the fades as they are, without a range check
 * here.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.Sound;

/// <summary>Tuning of the sound system: fade durations (seconds) and the map ambience level, read at each fade.</summary>
public class SndMainSettings : KstSettings
{
    public float mapMusicDefaultFadeInDuration = 4f;
    public float mapMusicDefaultFadeOutDuration = 4f;
    public float mapMusicPostSwitchFadeInDuration = 2f;
    public float mapAmbFadeInDuration = 3f;
    public float mapAmbFadeOutDuration = 3f;
    public float mapAmbVolScale = 1f;
    public float mapAmbSwitchFadeInDuration = 1f;
    public float mapAmbSwitchFadeOutDuration = 3f;
    public float ppAmbDefaultFadeInDuration = 3f;
    public float ppAmbDefaultFadeOutDuration = 3f;
    public float ppMusicDefaultFadeInDuration = 2f;
    public float ppMusicDefaultFadeOutDuration = 3f;
    public float ppMusicVolScaleFadeDuration = 2f;
    /// <summary>
    /// Takes the place of ppMusicDefaultFadeOutDuration for ppo 2 of the last chapter: 10 s against
    /// 3 s.
    /// </summary>
    public float ppMusicCh5Ppo2FadeOutDuration = 10f;
    public float ppSFXDefaultFadeOutDuration = 3f;
    public float ppResumingDefaultFadeDuration = 1f;
    public float ch0StringsLoopFadeInDuration = 2f;
    public float ch0HomeLoopVolScaleFadeDuration = 2f;
    public float chEndMusicLoopFadeOutDuration = 2f;
    public float chEndTransfoFadeInDuration = 1f;
    public float gameEndLastChapterMusicFadeOutDuration = 7f;
    public float gameEndMusicFadeInDuration = 3f;
    public float gameEndMusicFadeOutDuration = 1f;
    public float gameEndPpAmbFadeOutDuration = 7f;
}
