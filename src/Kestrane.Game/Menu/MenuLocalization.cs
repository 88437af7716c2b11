using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Menu;

/// <summary>
/// The localization provider of the game's labels: texts of the "ui" string table in the selected locale. Refreshes
/// every localized label of the loaded scenes, inactive ones included, once the tables are read and whenever the locale
/// changes, and those of every scene loaded later (the title flow's panels, for one) as it loads.
/// </summary>
public class MenuLocalization : LocalizationManager
{
    public string table = "ui";

    protected override void OnEnable()
    {
        LocalizedStrings.LocaleChanged += onLocaleChanged;
        SceneManager.SceneLoaded += onSceneLoaded;
        waitForTables().Forget(this);
    }

    protected override void OnDisable()
    {
        LocalizedStrings.LocaleChanged -= onLocaleChanged;
        SceneManager.SceneLoaded -= onSceneLoaded;
    }

    // Before the tables are read, the refresh that follows their reading fills the scene's labels.
    private void onSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (LocalizedStrings.IsInitialized && scene != GameObject.Scene) refreshScene(scene);
    }

    // From the next frame on, so that the labels below have taken their text components.
    private async Task waitForTables()
    {
        await FrameTasks.NextFrame(DestroyCancellationToken);
        await FrameTasks.WaitUntil(() => LocalizedStrings.IsInitialized || IsDestroyed);
        if (!IsDestroyed) refreshAll();
    }

    private void onLocaleChanged(string code) => refreshAll();

    // Inactive labels included: most of the menu's screens and the loading screen are inactive or hidden.
    private static void refreshAll()
    {
        UiLocalizator.callRefreshFields();
        for (var i = 0; i < SceneManager.SceneCount; i++) refreshScene(SceneManager.GetSceneAt(i));
    }

    private static void refreshScene(Scene scene)
    {
        var lang = (HalperLocalization.LocalizationLanguage)HalperLocalization.getLangIndex(HalperLocalization.LocalizationLanguage.en);
        foreach (var root in scene.RootObjects)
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
