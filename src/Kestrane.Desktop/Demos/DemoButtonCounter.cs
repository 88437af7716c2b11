using Kestrane.Game.Engine;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>Counts clicks of a button: its label shows "Clicked n", the panel takes the clicked colour and its state
/// label the string-table text of <see cref="PanelClickedId"/>.</summary>
internal sealed class DemoButtonCounter : Behaviour
{
    public Button? Button;
    public TextLabel? Label;
    public Image? Panel;
    public Color ClickedColor = Color.White;
    public UiLocalizator? PanelState;
    public string PanelClickedId = "";

    private int _clicks;

    /// <summary>Clicks counted so far.</summary>
    public int Clicks => _clicks;

    protected override void Start()
    {
        if (Button is null)
        {
            Log.Error($"{nameof(DemoButtonCounter)} on '{Name}': the field '{nameof(Button)}' is not set; give it {{\"ref\": id}} of a Button in the scene document.", this);
            return;
        }
        Button.OnClick.AddListener(OnClicked);
    }

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnClicked);

    private void OnClicked()
    {
        _clicks++;
        if (Label is not null) Label.Text = $"Clicked {_clicks}";
        if (Panel is not null) Panel.Color = ClickedColor;
        if (PanelState is not null && PanelClickedId != "" && PanelState.id != PanelClickedId)
        {
            // The localizator keeps the id, so a change of language keeps the clicked state.
            PanelState.id = PanelClickedId;
            PanelState.event_update_fields((HalperLocalization.LocalizationLanguage)UiLocalizator.getCurrentLang());
        }
        Log.Info($"Demo button clicked {_clicks}", this);
    }
}
