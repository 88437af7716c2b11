/*
 * Validates stored preferences against a fixed table of rules and repairs those that fail. Each
 * rule pairs a key with an expected type, a test, a wording for the log and a fallback; small
 * factory methods build the common shapes. checkStored walks the table, leaves absent and accepted
 * values alone, and overwrites or deletes the rest, with one warning for each. It has to run
 * before the settings are read, or a reader could still meet the bad value.
 */
using System.Globalization;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.State;

/// <summary>
/// Checks the stored settings once at start, before anything reads them: a value of the wrong type or out of its range
/// is replaced by its default, with a warning naming the key, the value and the default, so that what runs is the
/// default. A language that is no language is dropped: the system's language is chosen instead, as on a first launch.
/// </summary>
public static class KstPrefsCheck
{
    /// <summary>
    /// Text is the catch-all arm in the switches over this enum, so a new kind needs its own arm in
    /// checkStored and in article.
    /// </summary>
    private enum Kind { Int, Float, Text }

    // Key, kind, accepted values, default (null: the key is dropped, its absence is the default).
    private sealed record Rule(string Key, Kind Kind, Func<object, bool> Accepts, string Range, object? Default);

    /// <summary>
    /// Only keys listed here are checked. A default must satisfy its own rule, otherwise the value
    /// written as a repair would be replaced again at the next check. For the two text keys just
    /// the type can fail.
    /// </summary>
    private static readonly Rule[] Rules =
    [
        OneOf(KstSavePrefs.ppref_deviceType, KstSavePrefs.DefaultDeviceType, 0, 1, 2),
        OneOf(KstSavePrefs.ppref_fontsize, KstSavePrefs.DefaultFontSizeInt, 0, 1, 2, 3),
        OneOf(KstSavePrefs.ppref_avatarsize, KstSavePrefs.DefaultAvatarSize, KstSavePrefs.AvatarSizeM, KstSavePrefs.AvatarSizeL, KstSavePrefs.AvatarSizeXL),
        OneOf(KstSavePrefs.ppref_fpsCap, KstSavePrefs.DefaultFPSCap, KstSavePrefs.FPSCap30, KstSavePrefs.FPSCap45, KstSavePrefs.FPSCap60),
        new(KstSavePrefs.ppref_lang, Kind.Int, v => (int)v is >= (int)KstSavePrefs.eLang.french and <= (int)KstSavePrefs.eLang.russian,
            "0 (French) to 4 (Russian)", null),
        Flag(KstSavePrefs.ppref_isUsingCamera, 0),
        Flag(KstSavePrefs.ppref_isLockToggleVisible, 0),
        Flag(KstSavePrefs.ppref_isLockingLight, 0),
        Flag(KstSavePrefs.ppref_cameraPermissionNotice, 0),
        Flag(KstSavePrefs.ppref_saveLogs, 0),
        Flag(DebugController.ppref_debugTools, 0),
        Flag(GlobalSettingsVolume.ppref_sound_mute, 0),
        Flag(GlobalSettingsSystem.ppref_fullscreen, 1),
        Between(KstSavePrefs.ppref_lightSensibility, KstSavePrefs.DefaultLightSensibility, 0f, 1f),
        Between(GlobalSettingsVolume.ppref_sound_volume_prefix + GlobalSettingsVolume.VolumeCategory.global, 1f, 0f, 1f),
        Between(GlobalSettingsVolume.ppref_sound_volume_prefix + GlobalSettingsVolume.VolumeCategory.fx, 1f, 0f, 1f),
        Between(GlobalSettingsVolume.ppref_sound_volume_prefix + GlobalSettingsVolume.VolumeCategory.music, 1f, 0f, 1f),
        AnyFloat(KstSavePrefs.ppref_camLightCalibration + "X", KstSavePrefs.DefaultCamLightCalibrationX),
        AnyFloat(KstSavePrefs.ppref_camLightCalibration + "Y", KstSavePrefs.DefaultCamLightCalibrationY),
        AnyFloat(KstSavePrefs.ppref_camLightCalibration + "Z", KstSavePrefs.DefaultCamLightCalibrationZ),
        AnyFloat(KstSavePrefs.ppref_camLightCalibration + "W", KstSavePrefs.DefaultCamLightCalibrationW),
        AnyFloat(KstSavePrefs.ppref_sensorLightCalibration + "X", KstSavePrefs.DefaultSensorLightCalibrationX),
        AnyFloat(KstSavePrefs.ppref_sensorLightCalibration + "Y", KstSavePrefs.DefaultSensorLightCalibrationY),
        new(GamePreSetup.ppref_locale, Kind.Text, _ => true, "a text", null),
        new(PprefsManager.ppref_uniq, Kind.Text, _ => true, "a text", null),
    ];

    /// <summary>Replaces every stored setting of the wrong type or out of range by its default; returns how many.</summary>
    public static int checkStored()
    {
        // Counts dropped keys as well as those given a default.
        var replaced = 0;
        foreach (var rule in Rules)
        {
            // An absent key is skipped, not filled in, so a setting that was never stored stays
            // unset.
            if (Preferences.GetValue(rule.Key) is not { } value) continue;
            // Accepts unboxes the value with a cast that throws on another type, so the type must
            // be tested first; the && below then skips Accepts for a mistyped value.
            var typed = rule.Kind switch { Kind.Int => value is int, Kind.Float => value is float, _ => value is string };
            if (typed && rule.Accepts(value)) continue;
            replaced++;
            var shown = describe(value);
            // For the font size, a stored 7 reads "out of 0, 1, 2, 3", while a stored text "7"
            // reads "not an integer". Both end as the default.
            var why = typed ? "out of " + rule.Range : "not " + article(rule.Kind);
            // The runtime type of the default picks the setter, not the rule's Kind, so the two
            // must agree. A null default falls to the last arm and deletes the key.
            switch (rule.Default)
            {
                case int i: Preferences.SetInt(rule.Key, i); break;
                case float f: Preferences.SetFloat(rule.Key, f); break;
                default: Preferences.DeleteKey(rule.Key); break;
            }
            var becomes = rule.Default is null ? "dropped, as if it were never set" : "replaced by its default " + describe(rule.Default);
            Debug.LogWarning(getStamp() + "the preference '" + rule.Key + "' holds " + shown + ", " + why + ": " + becomes);
        }
        return replaced;
    }

    public static string getStamp() => "KstPrefsCheck | ";

    /// <summary>
    /// The values array serves both the test and the log wording, so the two cannot drift apart.
    /// </summary>
    private static Rule OneOf(string key, int fallback, params int[] values)
        => new(key, Kind.Int, v => Array.IndexOf(values, (int)v) >= 0, string.Join(", ", values), fallback);

    /// <summary>
    /// Strict: 2 or -1 is refused rather than read as true.
    /// </summary>
    private static Rule Flag(string key, int fallback) => new(key, Kind.Int, v => (int)v is 0 or 1, "0 or 1", fallback);

    /// <summary>
    /// Both ends are included, so a volume of exactly 0 or 1 is kept and 1.5 becomes 1. NaN fails
    /// both comparisons and is replaced.
    /// </summary>
    private static Rule Between(string key, float fallback, float min, float max)
        => new(key, Kind.Float, v => (float)v >= min && (float)v <= max,
            min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture), fallback);

    /// <summary>
    /// Only the type matters, so the wording "a number" never reaches the log: a float is accepted
    /// and another type is reported through article.
    /// </summary>
    private static Rule AnyFloat(string key, float fallback) => new(key, Kind.Float, _ => true, "a number", fallback);

    /// <summary>
    /// Quotes set a stored text "1" apart from the integer 1 in the warning. "R" prints a float
    /// with enough digits to read back the same value, and the invariant culture keeps the decimal
    /// point whatever the system language.
    /// </summary>
    private static string describe(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Completes the phrase begun with "not " in checkStored, hence the article in each text.
    /// </summary>
    private static string article(Kind kind) => kind switch { Kind.Int => "an integer", Kind.Float => "a float", _ => "a text" };
}
