/*
 * Tests KstPrefsCheck.checkStored at two levels. The direct tests start a bare Runtime, point the
 * static Preferences at a store in a temporary folder and compare the returned count, the stored
 * value and the warnings. The other tests write a preferences file, launch the whole game through
 * PlaythroughGame and look at the settings in force on the title screen. At both levels the stored
 * value has to be in place before the check or the launch reads it.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Playthrough;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

/// <summary>A stored setting of the wrong type or out of its range is replaced by its default at start, with a warning
/// naming the key, the value and the default; the session then runs at the default.</summary>
public sealed class KstPrefsCheckTests : IDisposable
{
    /// <summary>
    /// Holds both the runtime's paths and prefs.json, so a case neither reads nor changes real
    /// settings.
    /// </summary>
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Columns: key, stored value, value expected afterwards, and text the warning must contain. A
    /// null expectation means the key is removed, as for the language, which has no fixed default.
    /// Type is checked strictly: the integer 3 is refused for a float setting instead of being read
    /// as 3.0.
    /// </summary>
    public static TheoryData<string, object, object?, string> Replaced() => new()
    {
        { KstSavePrefs.ppref_fpsCap, int.MaxValue, 30, "'ppref_fpsCap' holds 2147483647, out of 30, 45, 60: replaced by its default 30" },
        { KstSavePrefs.ppref_fpsCap, -30, 30, "'ppref_fpsCap' holds -30, out of 30, 45, 60: replaced by its default 30" },
        { KstSavePrefs.ppref_lang, 1.5f, null, "'ppref_lang' holds 1.5, not an integer: dropped" },
        { KstSavePrefs.ppref_lang, 12, null, "'ppref_lang' holds 12, out of 0 (French) to 4 (Russian): dropped" },
        { KstSavePrefs.ppref_deviceType, 7, 0, "'ppref_deviceType' holds 7, out of 0, 1, 2: replaced by its default 0" },
        { KstSavePrefs.ppref_fontsize, -1, 1, "'ppref_fontsize' holds -1, out of 0, 1, 2, 3: replaced by its default 1" },
        { KstSavePrefs.ppref_avatarsize, 9, 0, "'ppref_avatarsize' holds 9, out of 0, 1, 2: replaced by its default 0" },
        { KstSavePrefs.ppref_isLockingLight, 2, 0, "'ppref_isLockingLight' holds 2, out of 0 or 1: replaced by its default 0" },
        { KstSavePrefs.ppref_saveLogs, "yes", 0, "'ppref_saveLogs' holds \"yes\", not an integer: replaced by its default 0" },
        { GlobalSettingsSystem.ppref_fullscreen, 5, 1, "'ppref_fullscreen' holds 5, out of 0 or 1: replaced by its default 1" },
        { KstSavePrefs.ppref_lightSensibility, 3.5f, 0.2f, "'ppref_lightSensibility' holds 3.5, out of 0 to 1: replaced by its default 0.2" },
        { "ppref_sound_volume_music", -1f, 1f, "'ppref_sound_volume_music' holds -1, out of 0 to 1: replaced by its default 1" },
        { KstSavePrefs.ppref_camLightCalibration + "X", 3, 0f, "'ppref_camLightCalibrationX' holds 3, not a float: replaced by its default 0" },
        { PprefsManager.ppref_uniq, 8, null, "'ppref_uniq' holds 8, not a text: dropped" },
    };

    [Theory]
    [MemberData(nameof(Replaced))]
    public void AStoredValueOfTheWrongTypeOrOutOfRange_IsReplacedByItsDefault_WithAWarningNamingIt(string key, object stored, object? expected, string warning)
    {
        using var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        Set(key, stored);
        // This key begins with a known key and holds 77, which the frame rate cap would refuse. It
        // must survive, so settings are matched by their whole name and not by a prefix.
        Preferences.SetInt(KstSavePrefs.ppref_fpsCap + "-unrelated", 77);
        // Started after the setup, so the single warning expected below can only come from the
        // check.
        using var log = new LogRecorder();

        // The result counts the settings that were corrected; a dropped one counts like a replaced
        // one.
        Assert.Equal(1, KstPrefsCheck.checkStored());

        Assert.Equal(expected, Preferences.GetValue(key));
        var said = Assert.Single(log.Warnings);
        Assert.Contains(warning, said.Message, StringComparison.Ordinal);
        Assert.Equal(77, Preferences.GetInt(KstSavePrefs.ppref_fpsCap + "-unrelated"));
    }

    /// <summary>
    /// 45 and 0.7 are valid but differ from the defaults 30 and 0.2, so an unwanted reset of the
    /// cap would show. The language sits on the upper edge of its range, 4, and must still be
    /// accepted.
    /// </summary>
    [Fact]
    public void ValuesInRange_AreLeftAsTheyAre()
    {
        using var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        Preferences.SetInt(KstSavePrefs.ppref_fpsCap, 45);
        Preferences.SetInt(KstSavePrefs.ppref_lang, (int)KstSavePrefs.eLang.russian);
        Preferences.SetFloat(KstSavePrefs.ppref_lightSensibility, 0.7f);
        using var log = new LogRecorder();

        Assert.Equal(0, KstPrefsCheck.checkStored());

        Assert.Empty(log.Warnings);
        Assert.Equal(45, Preferences.GetInt(KstSavePrefs.ppref_fpsCap));
    }

    // The shipped game started over such a preferences file runs at the default.
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-30)]
    public void AFrameRateCapOutOfRange_RunsTheSessionAtTheDefaultCap(int cap)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        WritePreferences(game, store => store.SetInt(KstSavePrefs.ppref_fpsCap, cap));
        game.Launch();
        game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen", 60f);

        // Checks both ends: the cap applied to the application and the cap read back from the
        // preferences.
        Assert.Equal(KstSavePrefs.DefaultFPSCap, Application.TargetFrameRate);
        Assert.Equal(KstSavePrefs.DefaultFPSCap, KstSavePrefs.getFPSCap());
    }

    /// <summary>
    /// The stored float is dropped rather than converted, and the language is then chosen from the
    /// system's, as on a start without a stored choice.
    /// </summary>
    [Fact]
    public void ALanguageStoredAsAFloat_GivesTheSystemsLanguage_NotFrench()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        WritePreferences(game, store => store.SetFloat(KstSavePrefs.ppref_lang, 2f));
        game.Launch();
        game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen", 60f);

        Assert.Equal(GamePreSetup.chooseLocaleCode(Application.SystemLanguage), LocalizedStrings.SelectedLocale);
        // By the title screen the key exists again and holds an int, so the start stored its
        // choice in the proper type.
        Assert.IsType<int>(Preferences.GetValue(KstSavePrefs.ppref_lang));
    }

    /// <summary>
    /// Must run before Launch. It fills a separate store over the game's own file, and without Save
    /// the values would stay in memory where the launched game cannot see them.
    /// </summary>
    private static void WritePreferences(PlaythroughGame game, Action<PreferenceStore> fill)
    {
        var store = new PreferenceStore(game.PreferencesFile);
        fill(store);
        store.Save();
    }

    /// <summary>
    /// The boxed value's runtime type picks the setter, which lets a row store a deliberately wrong
    /// type under a key. A value that is not an int, a float or a string would fail on the cast.
    /// </summary>
    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: Preferences.SetInt(key, i); break;
            case float f: Preferences.SetFloat(key, f); break;
            default: Preferences.SetString(key, (string)value); break;
        }
    }
}
