/*
 * Keeps volume levels from 0 to 1 in the preferences and turns them into mixer decibels through
 * volumeCurve. setVolume only stores a level, so updateVolume or updateVolumes must follow before
 * the mixer changes, whereas muteVolume stores, saves and applies in one call.
 */
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.Engine;

/// <summary>
/// Three volume levels and a mute flag in the preference store, applied in decibels to the exposed parameters
/// "global", "fx" and "music" of the engine manager's mixer.
/// </summary>
public static class GlobalSettingsVolume
{
    /// <summary>
    /// The member names are data: each is both the suffix of a preference key, as in
    /// "ppref_sound_volume_fx", and the name of the mixer parameter, so renaming one breaks both
    /// links.
    /// </summary>
    public enum VolumeCategory
    {
        global = 0,
        fx = 1,
        music = 2,
    }

    public const string ppref_sound_volume_prefix = "ppref_sound_volume_";
    public const string ppref_sound_mute = "ppref_sound_volume_mute";

    public static AnimationCurve volumeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => volumeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public static bool isMuted() => Preferences.GetInt(ppref_sound_mute, 0) == 1;

    public static bool muteVolume(bool mute)
    {
        Preferences.SetInt(ppref_sound_mute, mute ? 1 : 0);
        Preferences.Save();
        updateVolume(VolumeCategory.global);
        return mute;
    }

    public static void setVolume(VolumeCategory category, float volume)
        => Preferences.SetFloat(ppref_sound_volume_prefix + category, Math.Clamp(volume, 0f, 1f));

    public static float getVolume(VolumeCategory category) => Math.Clamp(Preferences.GetFloat(ppref_sound_volume_prefix + category, 1f), 0f, 1f);

    public static void updateVolumes()
    {
        updateVolume(VolumeCategory.global);
        updateVolume(VolumeCategory.fx);
        updateVolume(VolumeCategory.music);
    }

    public static void updateVolume(VolumeCategory category)
    {
        var manager = EngineManager.manager;
        if (manager is null) return;
        if (manager.mixer is null)
        {
            Debug.LogWarning("no mixer ?");
            return;
        }
        // Muting lowers only the global parameter, so the stored levels survive and return on
        // unmuting.
        var offset = category == VolumeCategory.global && isMuted() ? -80f : 0f;
        // With the default curve, volume 1 gives 0 dB, 0.5 gives -40 dB and 0 gives -80 dB.
        var level = -80f + 80f * volumeCurve.Evaluate(getVolume(category));
        manager.mixer.SetFloat(category.ToString(), offset + level);
    }
}
