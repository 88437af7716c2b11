using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;

/// <summary>
/// The localization provider of the game's labels: texts of the "ui" string table in the selected locale. Refreshes
/// every localized label (those of its own scene inactive ones included) once the tables are read and whenever the locale changes.
/// </summary>
public class MenuLocalization : LocalizationManager
{
    public string table = "ui";

    protected override void OnEnable()
    {
        LocalizedStrings.LocaleChanged += onLocaleChanged;
        waitForTables().Forget(this);
    }

    protected override void OnDisable() => LocalizedStrings.LocaleChanged -= onLocaleChanged;

    // From the next frame on, so that the labels below have taken their text components.
    private async Task waitForTables()
    {
        await FrameTasks.NextFrame(DestroyCancellationToken);
        await FrameTasks.WaitUntil(() => LocalizedStrings.IsInitialized || IsDestroyed);
        if (!IsDestroyed) refreshAll();
    }

    private void onLocaleChanged(string code) => refreshAll();

    // The menu's own labels are refreshed inactive ones included: most of its screens are inactive or hidden.
    private void refreshAll()
    {
        UiLocalizator.callRefreshFields();
        var lang = (HalperLocalization.LocalizationLanguage)HalperLocalization.getLangIndex(HalperLocalization.LocalizationLanguage.en);
        foreach (var root in GameObject.Scene.RootObjects)
            foreach (var loc in root.GetComponentsInChildren<UiLocalizator>(true))
            {
                // A label never active has not taken its text component yet.
                loc.txt ??= loc.GetComponent<Kestrane.Platform.Ui.TextLabel>();
                loc.event_update_fields(lang);
            }
    }

    public override string getLocalizationOfId(string id)
    {
        if (!LocalizedStrings.IsInitialized)
        {
            Debug.LogWarning($"MenuLocalization | the string tables are not read yet; showing the id \"{id}\"", this);
            return id;
        }
        return LocalizedStrings.GetString(table, id);
    }
}
