/*
 * Checks that the chosen language is shared between HalperLocalization and KstSavePrefs, and how a
 * text id becomes a displayed text. The first two tests go through the stored preference. The last
 * one asks LocalizationManager before and after a provider component exists in the scene.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;
using Lang = Kestrane.Game.Engine.HalperLocalization.LocalizationLanguage;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperLocalizationTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(Lang.en, KstSavePrefs.eLang.english)]
    [InlineData(Lang.fr, KstSavePrefs.eLang.french)]
    public void SetLangIndex_StoresTheLanguageTheSavePrefsRead(Lang chosen, KstSavePrefs.eLang stored)
    {
        HalperLocalization.setLangIndex(chosen);
        Assert.Equal(stored, KstSavePrefs.getLang());
        Assert.Equal((int)chosen, HalperLocalization.getLangIndex(Lang.en));
    }

    /// <summary>
    /// The preference holds a KstSavePrefs.eLang number, while the result is an eLocale number, so
    /// a stored value is converted and not passed through. Nothing stored, or a value such as 9
    /// with no counterpart, gives the fallback.
    /// </summary>
    [Theory]
    [InlineData(null, Lang.fr, (int)Lang.fr)]
    [InlineData((int)KstSavePrefs.eLang.english, Lang.fr, (int)eLocale.en)]
    [InlineData((int)KstSavePrefs.eLang.german, Lang.fr, (int)eLocale.de)]
    [InlineData(9, Lang.en, (int)Lang.en)]
    public void GetLangIndex_ConvertsTheStoredLanguage(int? stored, Lang fallback, int expected)
    {
        if (stored is int value) Preferences.SetInt(HalperLocalization.ppref_lang, value);
        Assert.Equal(expected, HalperLocalization.getLangIndex(fallback));
    }

    [Fact]
    public void LocaOfId_AsksTheFirstProvider_OrWarnsAndShowsTheId()
    {
        using var log = new LogRecorder();
        Assert.Equal("menu_play", LocalizationManager.getLocaOfId("menu_play"));
        Assert.Single(log.Warnings);
        // Adding the component is enough to make it the provider. Its upper case answer can't be
        // mistaken for the bare id.
        new Kestrane.Platform.Scenes.GameObject("loca").AddComponent<UpperLocalization>();
        Assert.Equal("MENU_PLAY", LocalizationManager.getLocaOfId("menu_play"));
    }

    public sealed class UpperLocalization : LocalizationManager
    {
        public override string getLocalizationOfId(string id) => id.ToUpperInvariant();
    }
}
