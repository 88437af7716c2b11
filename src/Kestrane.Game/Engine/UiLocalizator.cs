using Kestrane.Game.Light;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Engine.HalperLocalization;

namespace Kestrane.Game.Engine;

/// <summary>
/// A label filled with the localization provider's text for <see cref="id"/>. Nothing fills it when it is created;
/// the refresh calls do, on every localizator of the loaded scenes at once.
/// </summary>
public class UiLocalizator : Behaviour
{
    public string id = "";
    public bool displayOnSetup = true;
    public TextLabel? txt;

    protected override void Awake()
    {
        txt = GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>(includeInactive: true);
        if (txt is null) Debug.LogError("localization need Text", this);
    }

    public void event_update_fields(LocalizationLanguage newLang)
    {
        if (txt is null) return;
        var text = LocalizationManager.getLocaOfId(id);
        // A light-bound text keeps naming the light source in use across a language change.
        if (GetComponent<LocalizedStringByLightController>() is { } byLight) text = LocalizedStringByLightController.format(text, byLight.isUsingCamera);
        txt.Text = text;
        if (displayOnSetup && !txt.Enabled) txt.Enabled = true;
    }

    public void event_change_lang(LocalizationLanguage newLang) => event_update_fields(newLang);

    public static void callRefreshFields()
    {
        var lang = (LocalizationLanguage)getLangIndex(LocalizationLanguage.en);
        foreach (var loc in qh.gcs<UiLocalizator>()) loc.event_update_fields(lang);
    }

    public static int getCurrentLang() => getLangIndex(LocalizationLanguage.en);

    public static void setNewLanguage(LocalizationLanguage lang)
    {
        setLangIndex(lang);
        callRefreshFields();
    }

    public static int getDefaultLangIndex() => 0;
}
