using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>A credit text: its label takes the entry of the credits table in the selected language when it shows.</summary>
public class KstCreditsText : Behaviour
{
    public string table = "credits";
    public string key = "";

    protected override void OnEnable()
    {
        if (GetComponent<TextLabel>() is not { } label) return;
        label.Text = LocalizedStrings.IsInitialized ? LocalizedStrings.GetString(table, key) : key;
    }
}
