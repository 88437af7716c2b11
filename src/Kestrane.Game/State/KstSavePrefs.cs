/*
 * Wraps the key-value preference store with typed getters and setters, turning enums, flags and
 * light-calibration vectors into the ints and floats the store holds. A getter reads the store on
 * each call and falls back to a default constant when the key is absent, so no value is cached
 * here. Setters only change memory, so a caller that wants changes to last has to call save
 * afterwards. The device type is the exception among the settings: its value is range-checked both
 * ways, and setting it also notifies other code. Language numbers and locales are translated
 * through one array whose order has to follow the language enum.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.State;

/// <summary>
/// Typed access to the player's preferences, with their defaults. Booleans are stored as 1 or 0 and read true only
/// for 1. Setters change the store in memory; <see cref="save"/> flushes it.
/// </summary>
public static class KstSavePrefs
{
    /// <summary>Bubble font size.</summary>
    public enum eFontSize
    {
        /// <summary>
        /// These numbers are what setFontSize stores, so renumbering a member changes the meaning
        /// of preferences already saved.
        /// </summary>
        s = 0,
        m = 1,
        l = 2,
        xl = 3,
    }

    /// <summary>The stored language. Not the order of <see cref="eLocale"/>; convert with <see cref="langToLocale"/> and <see cref="localeToLang"/>.</summary>
    public enum eLang
    {
        /// <summary>
        /// Each number is both the stored value and the index into LocaleOfLang. A new language
        /// goes at the end of both, and the upper bound in langToLocale, now russian, has to move
        /// with it.
        /// </summary>
        french = 0,
        english = 1,
        german = 2,
        portuguese = 3,
        russian = 4,
    }

    /// <summary>
    /// These strings are the keys in the store. Renaming one leaves the saved value behind under
    /// the old key, and the getter then returns its default.
    /// </summary>
    public const string ppref_deviceType = "ppref_deviceType";
    public const string ppref_fontsize = "ppref_fontsize";
    public const string ppref_avatarsize = "ppref_avatarsize";
    public const string ppref_fpsCap = "ppref_fpsCap";
    public const string ppref_lightSensibility = "ppref_lightSensibility";
    public const string ppref_isUsingCamera = "ppref_isUsingCamera";
    /// <summary>
    /// The two calibration keys are prefixes: a component letter is appended, giving for example
    /// ppref_camLightCalibrationX.
    /// </summary>
    public const string ppref_camLightCalibration = "ppref_camLightCalibration";
    public const string ppref_sensorLightCalibration = "ppref_sensorLightCalibration";
    public const string ppref_isLockToggleVisible = "ppref_isLockToggleVisible";
    public const string ppref_isLockingLight = "ppref_isLockingLight";
    public const string ppref_lang = "ppref_lang";
    public const string ppref_cameraPermissionNotice = "ppref_cameraPermissionNotice";
    public const string ppref_saveLogs = "ppref_saveLogs";

    public const float DefaultNightLuxThreshold = 20f;
    public const float DefaultDayLuxThreshold = 500f;
    public const float DefaultLightSensibility = 0.2f;
    public const int DefaultDeviceType = 0;
    /// <summary>
    /// The same default in two forms: getFontSize uses this int, initFontSize uses the enum below.
    /// Change both together, or a fresh store and a reset one would disagree.
    /// </summary>
    public const int DefaultFontSizeInt = 1;
    public const eFontSize DefaultFontSize = eFontSize.m;
    public const int DefaultAvatarSize = 0;
    public const int DefaultFPSCap = 30;
    public const float DefaultCamLightCalibrationX = 0f;
    public const float DefaultCamLightCalibrationY = 0f;
    public const float DefaultCamLightCalibrationZ = 1f;
    public const float DefaultCamLightCalibrationW = 1f;
    public const float DefaultSensorLightCalibrationX = 50f;
    public const float DefaultSensorLightCalibrationY = 100f;

    /// <summary>
    /// The range checks take automatic as the lowest value and tablet as the highest, with no gaps
    /// between. The number is also cast directly to eDeviceType for the event.
    /// </summary>
    public const int DeviceTypeAuto = 0;
    public const int DeviceTypePhone = 1;
    public const int DeviceTypeTablet = 2;

    /// <summary>
    /// Sizes, not stored values: the store holds an eFontSize from 0 to 3. Each tablet size is
    /// smaller than its counterpart, for example 60 against 65 for M.
    /// </summary>
    public const int FontSizeS = 50;
    public const int FontSizeM = 65;
    public const int FontSizeL = 80;
    public const int FontSizeXL = 95;
    public const int TabletFontSizeS = 45;
    public const int TabletFontSizeM = 60;
    public const int TabletFontSizeL = 75;
    public const int TabletFontSizeXL = 85;

    /// <summary>
    /// Numbering starts at M, so 1 means L here but m in eFontSize; the two settings' numbers are
    /// not interchangeable.
    /// </summary>
    public const int AvatarSizeM = 0;
    public const int AvatarSizeL = 1;
    public const int AvatarSizeXL = 2;

    /// <summary>
    /// The cap is stored as the number itself, not as an index into these choices.
    /// </summary>
    public const int FPSCap30 = 30;
    public const int FPSCap45 = 45;
    public const int FPSCap60 = 60;

    // The one mapping between the stored language and the locale, indexed by eLang.
    private static readonly eLocale[] LocaleOfLang = [eLocale.fr, eLocale.en, eLocale.de, eLocale.pt, eLocale.ru];

    /// <summary>The device-type setting; a stored value outside 0..2 is read as automatic (0), with a warning.</summary>
    public static int getDeviceType()
    {
        var value = Preferences.GetInt(ppref_deviceType, DefaultDeviceType);
        if (value is >= DeviceTypeAuto and <= DeviceTypeTablet) return value;
        // The store is not corrected here, so a stored 3 returns 0 and logs this warning on each
        // read until a valid value is set.
        Debug.LogWarning($"KstSavePrefs | Stored {ppref_deviceType} {value} is not 0 (auto), 1 (phone) or 2 (tablet): reading it as 0 (auto). Choosing the device type in the settings stores a valid value.");
        return DeviceTypeAuto;
    }

    /// <summary>Stores the device type and raises the device-type event; automatic (0) makes the next detection run again.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the value is not 0, 1 or 2.</exception>
    public static void setDeviceType(int deviceType)
    {
        if (deviceType is < DeviceTypeAuto or > DeviceTypeTablet)
            throw new ArgumentOutOfRangeException(nameof(deviceType), deviceType, "The device type is 0 (auto), 1 (phone) or 2 (tablet).");
        // Stored before the event is raised, so a listener that calls getDeviceType reads the new
        // value. The check above comes first, so a rejected value changes nothing and raises no
        // event.
        Preferences.SetInt(ppref_deviceType, deviceType);
        if (deviceType == DeviceTypeAuto) DeviceTypeChecker.resetIsCalcDone();
        // Raised even when the value equals the one already stored.
        KstEvents.sendDeviceTypeChangedEvt((eDeviceType)deviceType);
    }

    /// <summary>
    /// The cast does not check the number: a stored 7 comes back as an eFontSize with no named
    /// member.
    /// </summary>
    public static eFontSize getFontSize() => (eFontSize)Preferences.GetInt(ppref_fontsize, DefaultFontSizeInt);

    public static void setFontSize(eFontSize fontSize) => Preferences.SetInt(ppref_fontsize, (int)fontSize);

    public static int getAvatarSize() => Preferences.GetInt(ppref_avatarsize, DefaultAvatarSize);

    public static void setAvatarSize(int avatarSize) => Preferences.SetInt(ppref_avatarsize, avatarSize);

    public static int getFPSCap() => Preferences.GetInt(ppref_fpsCap, DefaultFPSCap);

    public static void setFPSCap(int fpsCap) => Preferences.SetInt(ppref_fpsCap, fpsCap);

    public static float getLightSensibility() => Preferences.GetFloat(ppref_lightSensibility, DefaultLightSensibility);

    public static void setLightSensibility(float lightSensibility) => Preferences.SetFloat(ppref_lightSensibility, lightSensibility);

    public static bool getIsUsingCamera() => getBool(ppref_isUsingCamera);

    public static void setIsUsingCamera(bool isUsingCamera) => setBool(ppref_isUsingCamera, isUsingCamera);

    /// <summary>
    /// Each component falls back on its own: with only X stored as 0.3, the result is (0.3, 0, 1,
    /// 1).
    /// </summary>
    public static Vector4 getCamLightCalibration() => new(
        Preferences.GetFloat(ppref_camLightCalibration + "X", DefaultCamLightCalibrationX),
        Preferences.GetFloat(ppref_camLightCalibration + "Y", DefaultCamLightCalibrationY),
        Preferences.GetFloat(ppref_camLightCalibration + "Z", DefaultCamLightCalibrationZ),
        Preferences.GetFloat(ppref_camLightCalibration + "W", DefaultCamLightCalibrationW));

    public static void setCamLightCalibration(float x, float y, float z, float w) => setCamLightCalibration(new Vector4(x, y, z, w));

    public static void setCamLightCalibration(Vector4 calibration)
    {
        // The suffixes have to match those in getCamLightCalibration, or the component would read
        // back as its default.
        Preferences.SetFloat(ppref_camLightCalibration + "X", calibration.X);
        Preferences.SetFloat(ppref_camLightCalibration + "Y", calibration.Y);
        Preferences.SetFloat(ppref_camLightCalibration + "Z", calibration.Z);
        Preferences.SetFloat(ppref_camLightCalibration + "W", calibration.W);
    }

    public static Vector2 getSensorLightCalibration() => new(
        Preferences.GetFloat(ppref_sensorLightCalibration + "X", DefaultSensorLightCalibrationX),
        Preferences.GetFloat(ppref_sensorLightCalibration + "Y", DefaultSensorLightCalibrationY));

    public static void setSensorLightCalibration(float x, float y) => setSensorLightCalibration(new Vector2(x, y));

    public static void setSensorLightCalibration(Vector2 calibration)
    {
        Preferences.SetFloat(ppref_sensorLightCalibration + "X", calibration.X);
        Preferences.SetFloat(ppref_sensorLightCalibration + "Y", calibration.Y);
    }

    public static bool getIsLockToggleVisible() => getBool(ppref_isLockToggleVisible);

    public static void setIsLockToggleVisible(bool isLockToggleVisible) => setBool(ppref_isLockToggleVisible, isLockToggleVisible);

    public static bool getIsLockingLight() => getBool(ppref_isLockingLight);

    public static void setIsLockingLight(bool isLockingLight) => setBool(ppref_isLockingLight, isLockingLight);

    /// <summary>The stored language as stored; test <see cref="isLang"/> first, and an unknown value is the caller's to handle.</summary>
    public static eLang getLang() => (eLang)Preferences.GetInt(ppref_lang, (int)eLang.french);

    /// <summary>
    /// Creates the key, so isLang is true from here on, even when the choice is french, which is
    /// also getLang's fallback.
    /// </summary>
    public static void setLang(eLang lang) => Preferences.SetInt(ppref_lang, (int)lang);

    /// <summary>Whether a language was ever chosen.</summary>
    public static bool isLang() => Preferences.HasKey(ppref_lang);

    /// <exception cref="ArgumentOutOfRangeException">When the value is no <see cref="eLang"/>.</exception>
    public static eLocale langToLocale(eLang lang)
        => lang is >= eLang.french and <= eLang.russian ? LocaleOfLang[(int)lang] : throw new ArgumentOutOfRangeException(nameof(lang), lang, null);

    /// <exception cref="ArgumentOutOfRangeException">When the value is no <see cref="eLocale"/>.</exception>
    public static eLang localeToLang(eLocale locale)
    {
        // The position found is the eLang number: eLocale.de is at index 2, which is german.
        // IndexOf gives -1 for a locale not in the array, and that becomes the exception.
        var index = Array.IndexOf(LocaleOfLang, locale);
        return index >= 0 ? (eLang)index : throw new ArgumentOutOfRangeException(nameof(locale), locale, null);
    }

    public static bool getCameraPermissionNotice() => getBool(ppref_cameraPermissionNotice);

    public static void setCameraPermissionNotice(bool cameraPermissionNotice) => setBool(ppref_cameraPermissionNotice, cameraPermissionNotice);

    public static bool getSaveLogs() => getBool(ppref_saveLogs);

    public static void setSaveLogs(bool saveLogs) => setBool(ppref_saveLogs, saveLogs);

    /// <summary>
    /// Writes the defaults as ordinary values rather than deleting the keys, so a later change to
    /// the constants does not reach a store that was reset.
    /// </summary>
    public static void initCamLightCalibration() => setCamLightCalibration(new Vector4(
        DefaultCamLightCalibrationX, DefaultCamLightCalibrationY, DefaultCamLightCalibrationZ, DefaultCamLightCalibrationW));

    public static void initSensorLightCalibration() => setSensorLightCalibration(new Vector2(DefaultSensorLightCalibrationX, DefaultSensorLightCalibrationY));

    public static void initFPSCap() => setFPSCap(DefaultFPSCap);

    /// <summary>
    /// Goes through setDeviceType, so a reset also makes detection run again and raises the event.
    /// </summary>
    public static void initDeviceType() => setDeviceType(DefaultDeviceType);

    public static void initFontSize() => setFontSize(DefaultFontSize);

    public static void initAvatarSize() => setAvatarSize(DefaultAvatarSize);

    /// <summary>Resets both light calibrations; a full reset also resets the frame-rate cap, device type, font and
    /// avatar sizes and forgets the language.</summary>
    public static void resetAllPrefsToDefaults(bool fullReset)
    {
        // Nothing is flushed here; the caller has to call save. Even a full reset leaves the light
        // sensibility and the on/off flags as they are.
        initCamLightCalibration();
        initSensorLightCalibration();
        if (!fullReset) return;
        initFPSCap();
        // A listener that runs during this call still sees the old font size, avatar size and
        // language, as those are reset below.
        initDeviceType();
        initFontSize();
        initAvatarSize();
        // Deleted rather than set to french, because isLang tests for the key and would otherwise
        // still report a chosen language.
        Preferences.DeleteKey(ppref_lang);
    }

    /// <summary>Flushes the store to permanent storage.</summary>
    /// <exception cref="IOException">When the store cannot be written.</exception>
    public static void save() => Preferences.Save();

    /// <summary>Resets the light calibrations and flushes.</summary>
    public static void clear()
    {
        // Passing false keeps the other settings, including the language. If the flush then fails,
        // the calibrations are already reset in memory.
        resetAllPrefsToDefaults(false);
        save();
    }

    /// <summary>
    /// An absent key reads as 0, so each flag is off until it is set.
    /// </summary>
    private static bool getBool(string key) => Preferences.GetInt(key, 0) == 1;

    private static void setBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}
