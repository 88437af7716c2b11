using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;

namespace Kestrane.Desktop;

/// <summary>
/// Localization provider of the demo scene: texts of the string table <see cref="Table"/> in the player's language.
/// Reads the content folder's "strings" tables when they are not read yet, then refreshes every localized label.
/// </summary>
internal sealed class DemoLocalization : LocalizationManager
{
    public string Table = "ui";

    protected override void Awake() => LoadTables().Forget(this);

    private async Task LoadTables()
    {
        if (!LocalizedStrings.IsInitialized)
        {
            if (Application.ContentPath == "")
            {
                Debug.LogError($"{nameof(DemoLocalization)} | no content folder to read the string tables from", this);
                return;
            }
            // The same folder and default locale as the boot's, so a read the boot started is shared.
            await LocalizedStrings.InitializeAsync(Path.Combine(Application.ContentPath, GamePreSetup.StringsFolder), GamePreSetup.FallbackLocale);
        }
        if (IsDestroyed) return;
        UiLocalizator.callRefreshFields();
    }

    public override string getLocalizationOfId(string id)
    {
        if (!LocalizedStrings.IsInitialized) return id;
        var code = ((eLocale)HalperLocalization.getLangIndex(HalperLocalization.LocalizationLanguage.en)).ToString();
        if (LocalizedStrings.SelectedLocale != code && LocalizedStrings.AvailableLocales.Contains(code)) LocalizedStrings.SelectLocale(code);
        return LocalizedStrings.GetString(Table, id);
    }
}
