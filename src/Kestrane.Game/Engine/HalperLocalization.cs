using Kestrane.Game.State;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.Engine;

/// <summary>
/// The player's language in the preferences, as an index of <see cref="LocalizationLanguage"/>. The stored value is
/// a <see cref="KstSavePrefs.eLang"/>; both directions convert through <see cref="KstSavePrefs"/>.
/// </summary>
public static class HalperLocalization
{
    public const string ppref_lang = "ppref_lang";

    public enum LocalizationLanguage
    {
        en = 0,
        fr = 1,
    }

    /// <summary>The stored language as a locale index (<see cref="eLocale"/> order), or <paramref name="defaultLang"/> when none is stored.</summary>
    public static int getLangIndex(LocalizationLanguage defaultLang)
    {
        if (!Preferences.HasKey(ppref_lang)) return (int)defaultLang;
        var stored = Preferences.GetInt(ppref_lang);
        if (!Enum.IsDefined((KstSavePrefs.eLang)stored))
        {
            Debug.LogWarning($"HalperLocalization | stored {ppref_lang} {stored} is no language (0 french to 4 russian); reading {defaultLang}");
            return (int)defaultLang;
        }
        return (int)KstSavePrefs.langToLocale((KstSavePrefs.eLang)stored);
    }

    public static void setLangIndex(LocalizationLanguage lang)
        => Preferences.SetInt(ppref_lang, (int)KstSavePrefs.localeToLang(toLocale(lang)));

    /// <exception cref="ArgumentOutOfRangeException">When the value is no language.</exception>
    private static eLocale toLocale(LocalizationLanguage lang) => lang switch
    {
        LocalizationLanguage.en => eLocale.en,
        LocalizationLanguage.fr => eLocale.fr,
        _ => throw new ArgumentOutOfRangeException(nameof(lang), lang, null),
    };
}
