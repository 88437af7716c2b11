/*
 * Checks how the static KstSavePrefs accessors read, store, reset and convert preferences, by
 * comparing them with the raw ppref_ keys underneath. The constructor points Preferences at a
 * store in a temp folder and starts recording device type events; a test then acts through
 * KstSavePrefs and looks at the getters, at that store, or at a second PreferenceStore opened on
 * the same file. The second store shows what has reached the disk, which the first cannot tell
 * apart from values still in memory.
 */
using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;
using Lang = Kestrane.Game.State.KstSavePrefs.eLang;

namespace Kestrane.Tests.Game.State;

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row starts with an empty store
/// and an empty event list.
/// </summary>
public sealed class KstSavePrefsTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;
    private readonly PreferenceStore _store;
    /// <summary>
    /// Holds raised device types in order; tests compare the whole list, so a missing, extra or
    /// repeated event fails them.
    /// </summary>
    private readonly List<eDeviceType> _deviceEvents = [];

    public KstSavePrefsTests()
    {
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        _store = new PreferenceStore(_tmp.Combine("prefs.json"));
        // KstSavePrefs takes no store argument, so this call is what lets a test see through
        // _store what the setters wrote.
        Preferences.Use(_store);
        KstEvents.initDomain();
        KstEvents.DeviceTypeChangedEvt += _deviceEvents.Add;
    }

    /// <summary>
    /// The temp folder goes last because the runtime's paths and prefs.json lie under it.
    /// </summary>
    public void Dispose()
    {
        KstEvents.initDomain();
        _rt.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Lambdas delay each read until a test calls it, after the constructor has installed the
    /// store; plain values would be read once and shared by all tests. The names equal the ppref_
    /// keys without their prefix where the boolean theory looks them up.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> Getters = new()
    {
        ["deviceType"] = () => KstSavePrefs.getDeviceType(),
        ["fontSize"] = () => KstSavePrefs.getFontSize(),
        ["avatarSize"] = () => KstSavePrefs.getAvatarSize(),
        ["fpsCap"] = () => KstSavePrefs.getFPSCap(),
        ["lightSensibility"] = () => KstSavePrefs.getLightSensibility(),
        ["camLightCalibration"] = () => KstSavePrefs.getCamLightCalibration(),
        ["sensorLightCalibration"] = () => KstSavePrefs.getSensorLightCalibration(),
        ["lang"] = () => KstSavePrefs.getLang(),
        ["isLang"] = () => KstSavePrefs.isLang(),
        ["isUsingCamera"] = () => KstSavePrefs.getIsUsingCamera(),
        ["isLockToggleVisible"] = () => KstSavePrefs.getIsLockToggleVisible(),
        ["isLockingLight"] = () => KstSavePrefs.getIsLockingLight(),
        ["cameraPermissionNotice"] = () => KstSavePrefs.getCameraPermissionNotice(),
        ["saveLogs"] = () => KstSavePrefs.getSaveLogs(),
    };

    /// <summary>
    /// Expected results when no key is stored. The language reads french while isLang is false, so
    /// isLang is what separates a chosen french from the fallback.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { "deviceType", 0 },
        { "fontSize", KstSavePrefs.eFontSize.m },
        { "avatarSize", 0 },
        { "fpsCap", 30 },
        { "lightSensibility", 0.2f },
        { "camLightCalibration", new Vector4(0, 0, 1, 1) },
        { "sensorLightCalibration", new Vector2(50, 100) },
        { "lang", Lang.french },
        { "isLang", false },
        { "isUsingCamera", false },
        { "isLockToggleVisible", false },
        { "isLockingLight", false },
        { "cameraPermissionNotice", false },
        { "saveLogs", false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Getters_OnAFreshStore_GiveTheDefaults(string name, object expected) => Assert.Equal(expected, Getters[name]());

    /// <summary>
    /// Only a stored 1 counts as true. The rows with 2 and -1 would fail if a getter merely tested
    /// for non-zero.
    /// </summary>
    public static TheoryData<string, int, bool> StoredBooleans => new()
    {
        { "ppref_isUsingCamera", 1, true },
        { "ppref_isUsingCamera", 2, false },
        { "ppref_isLockToggleVisible", 1, true },
        { "ppref_isLockToggleVisible", -1, false },
        { "ppref_isLockingLight", 1, true },
        { "ppref_isLockingLight", 0, false },
        { "ppref_cameraPermissionNotice", 1, true },
        { "ppref_cameraPermissionNotice", 2, false },
        { "ppref_saveLogs", 1, true },
        { "ppref_saveLogs", 2, false },
    };

    [Theory]
    [MemberData(nameof(StoredBooleans))]
    public void Booleans_ReadTrueOnlyForOne(string key, int stored, bool expected)
    {
        _store.SetInt(key, stored);

        // Turns the key into a Getters name: "ppref_saveLogs" becomes "saveLogs". A new row
        // therefore needs a getter entry under that exact name.
        var name = key["ppref_".Length..];
        Assert.Equal(expected, Getters[char.ToLowerInvariant(name[0]) + name[1..]]());
    }

    [Fact]
    public void Setters_StoreTheirKeysAndEncodings_WithoutFlushing()
    {
        KstSavePrefs.setFontSize(KstSavePrefs.eFontSize.xl);
        KstSavePrefs.setAvatarSize(2);
        KstSavePrefs.setFPSCap(60);
        KstSavePrefs.setLightSensibility(0.5f);
        KstSavePrefs.setCamLightCalibration(0.1f, 0.2f, 0.8f, 0.9f);
        KstSavePrefs.setSensorLightCalibration(20, 500);
        KstSavePrefs.setLang(Lang.german);
        KstSavePrefs.setIsUsingCamera(true);
        KstSavePrefs.setIsLockingLight(false);

        // Keys are checked as literal text because renaming one would orphan values already saved;
        // note that fontsize and avatarsize are all lower case, unlike fpsCap. Enums are stored as
        // their numbers, so xl gives 3.
        Assert.Equal(3, _store.GetInt("ppref_fontsize"));
        Assert.Equal(2, _store.GetInt("ppref_avatarsize"));
        Assert.Equal(60, _store.GetInt("ppref_fpsCap"));
        Assert.Equal(0.5f, _store.GetFloat("ppref_lightSensibility"));
        // A vector is spread over one float key per component, with the letter as suffix: the
        // first value, 0.1, sits under ppref_camLightCalibrationX.
        Assert.Equal([0.1f, 0.2f, 0.8f, 0.9f], "XYZW".Select(c => _store.GetFloat("ppref_camLightCalibration" + c)));
        Assert.Equal([20f, 500f], "XY".Select(c => _store.GetFloat("ppref_sensorLightCalibration" + c)));
        Assert.Equal(2, _store.GetInt("ppref_lang"));
        Assert.Equal(1, _store.GetInt("ppref_isUsingCamera"));
        // The fallback of -1 proves that false was written as 0; with the usual fallback a missing
        // key could look the same.
        Assert.Equal(0, _store.GetInt("ppref_isLockingLight", -1));
        Assert.True(KstSavePrefs.isLang());
        // The setters have changed only the store in memory so far; the file appears with save(),
        // and the new store below reads it back.
        Assert.False(File.Exists(_store.FilePath));

        KstSavePrefs.save();

        Assert.Equal(60, new PreferenceStore(_store.FilePath).GetInt("ppref_fpsCap"));
    }

    /// <summary>
    /// Stored values 1 and 2 come back unchanged, while 3 and -1 read as 0 and log a warning naming
    /// the key and the bad value.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void GetDeviceType_OutsideZeroToTwo_ReadsAutoWithAWarning(int stored, int expected)
    {
        _store.SetInt("ppref_deviceType", stored);
        using var log = new LogRecorder();

        Assert.Equal(expected, KstSavePrefs.getDeviceType());

        // Equal numbers mark the valid rows, which must stay silent. For a stored 3, Assert.Single
        // demands exactly one warning, containing "ppref_deviceType 3".
        if (stored == expected) Assert.Empty(log.Warnings);
        else Assert.Contains("ppref_deviceType " + stored, Assert.Single(log.Warnings).Message);
    }

    [Theory]
    [InlineData(0, eDeviceType.Auto)]
    [InlineData(2, eDeviceType.Tablet)]
    public void SetDeviceType_StoresAndRaisesTheEvent(int deviceType, eDeviceType raised)
    {
        KstSavePrefs.setDeviceType(deviceType);

        Assert.Equal(deviceType, _store.GetInt("ppref_deviceType", -1));
        Assert.Equal([raised], _deviceEvents);
    }

    /// <summary>
    /// The range check has to come before both the write and the event, so a rejected value leaves
    /// no trace. HasKey is used because the getter would return 0 either way.
    /// </summary>
    [Fact]
    public void SetDeviceType_OutsideZeroToTwo_RaisesAndStoresNothing()
    {
        Assert.Equal("deviceType", Assert.Throws<ArgumentOutOfRangeException>(() => KstSavePrefs.setDeviceType(3)).ParamName);

        Assert.False(_store.HasKey("ppref_deviceType"));
        Assert.Empty(_deviceEvents);
    }

    /// <summary>
    /// Gives the reset and clear tests values that all differ from the defaults, so that a reset is
    /// visible. It also raises a device type event through setDeviceType(1).
    /// </summary>
    private static void SetEveryPreferenceOffDefault()
    {
        KstSavePrefs.setCamLightCalibration(new Vector4(0.3f, 0.3f, 0.6f, 0.6f));
        KstSavePrefs.setSensorLightCalibration(new Vector2(10, 900));
        KstSavePrefs.setFPSCap(60);
        KstSavePrefs.setDeviceType(1);
        KstSavePrefs.setFontSize(KstSavePrefs.eFontSize.l);
        KstSavePrefs.setAvatarSize(2);
        KstSavePrefs.setLang(Lang.russian);
        KstSavePrefs.setIsLockToggleVisible(true);
        KstSavePrefs.setIsLockingLight(true);
    }

    /// <summary>
    /// With false, only the two calibrations return to their defaults; display settings, language
    /// and lock flags must survive.
    /// </summary>
    [Fact]
    public void ResetWithoutFullReset_ResetsOnlyTheCalibrations()
    {
        SetEveryPreferenceOffDefault();

        KstSavePrefs.resetAllPrefsToDefaults(false);

        Assert.Equal(new Vector4(0, 0, 1, 1), KstSavePrefs.getCamLightCalibration());
        Assert.Equal(new Vector2(50, 100), KstSavePrefs.getSensorLightCalibration());
        Assert.Equal((60, 1, KstSavePrefs.eFontSize.l, 2, Lang.russian),
            (KstSavePrefs.getFPSCap(), KstSavePrefs.getDeviceType(), KstSavePrefs.getFontSize(), KstSavePrefs.getAvatarSize(), KstSavePrefs.getLang()));
        Assert.True(KstSavePrefs.getIsLockToggleVisible() && KstSavePrefs.getIsLockingLight());
    }

    [Fact]
    public void FullReset_AlsoResetsDisplaySettings_RaisesDeviceEvent_AndForgetsTheLanguage()
    {
        SetEveryPreferenceOffDefault();
        // Drops the event raised by the setup, so the single Auto expected below can only come
        // from the reset.
        _deviceEvents.Clear();

        KstSavePrefs.resetAllPrefsToDefaults(true);

        Assert.Equal(new Vector4(0, 0, 1, 1), KstSavePrefs.getCamLightCalibration());
        Assert.Equal(new Vector2(50, 100), KstSavePrefs.getSensorLightCalibration());
        Assert.Equal((30, 0, KstSavePrefs.eFontSize.m, 0),
            (KstSavePrefs.getFPSCap(), KstSavePrefs.getDeviceType(), KstSavePrefs.getFontSize(), KstSavePrefs.getAvatarSize()));
        Assert.False(KstSavePrefs.isLang());
        Assert.Equal([eDeviceType.Auto], _deviceEvents);
        // Even a full reset leaves the two lock flags as the user set them.
        Assert.True(KstSavePrefs.getIsLockToggleVisible() && KstSavePrefs.getIsLockingLight());
    }

    /// <summary>
    /// Reads through a second store, so the values must have been flushed. The calibrations are
    /// back to 1 and 100 from 0.6 and 900, while the language stays 4, russian: clear() does not
    /// forget it.
    /// </summary>
    [Fact]
    public void Clear_ResetsTheCalibrationsAndFlushes()
    {
        SetEveryPreferenceOffDefault();

        KstSavePrefs.clear();

        var onDisk = new PreferenceStore(_store.FilePath);
        Assert.Equal(1f, onDisk.GetFloat("ppref_camLightCalibrationW"));
        Assert.Equal(100f, onDisk.GetFloat("ppref_sensorLightCalibrationY"));
        Assert.Equal(4, onDisk.GetInt("ppref_lang"));
    }

    /// <summary>
    /// Each pair is checked in both directions, so a language added to one conversion but not the
    /// other fails here.
    /// </summary>
    [Theory]
    [InlineData(Lang.french, eLocale.fr)]
    [InlineData(Lang.english, eLocale.en)]
    [InlineData(Lang.german, eLocale.de)]
    [InlineData(Lang.portuguese, eLocale.pt)]
    [InlineData(Lang.russian, eLocale.ru)]
    public void LangAndLocale_ConvertThroughOneMapping(Lang lang, eLocale locale)
    {
        Assert.Equal(locale, KstSavePrefs.langToLocale(lang));
        Assert.Equal(lang, KstSavePrefs.localeToLang(locale));
    }

    /// <summary>
    /// 5 is one above russian, the language stored as 4, and -1 lies below the locales; both must
    /// raise instead of falling back to a default.
    /// </summary>
    [Fact]
    public void LangAndLocale_OutOfRange_Raise()
    {
        Assert.Equal("lang", Assert.Throws<ArgumentOutOfRangeException>(() => KstSavePrefs.langToLocale((Lang)5)).ParamName);
        Assert.Equal("locale", Assert.Throws<ArgumentOutOfRangeException>(() => KstSavePrefs.localeToLang((eLocale)(-1))).ParamName);
    }

    /// <summary>
    /// Saving first puts the keys on disk, so the missing ppref_fpsCap in the second store proves
    /// that the deletion was flushed too.
    /// </summary>
    [Fact]
    public void ClearPprefs_DeletesEveryKeyAndFlushes()
    {
        SetEveryPreferenceOffDefault();
        KstSavePrefs.save();

        HalperPprefs.clearPprefs();

        Assert.False(KstSavePrefs.isLang());
        Assert.False(new PreferenceStore(_store.FilePath).HasKey("ppref_fpsCap"));
    }
}
