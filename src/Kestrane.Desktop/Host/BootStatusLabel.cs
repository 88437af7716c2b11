using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>The first scene's splash: a status line, the interface table's "boot.starting" text once the string tables are
/// read and until the engine is live, then the version; the splash gives way to the menu's title screen once that is shown,
/// and the glyph atlases only it drew are let go.</summary>
internal sealed class BootStatusLabel : Behaviour
{
    public TextLabel? Label;

    /// <summary>The splash canvas, hidden for good once the title screen is up.</summary>
    public GameObject? Splash;

    private const string StartingKey = "boot.starting";

    private bool _live;
    private bool _startingShown;

    protected override void Start()
    {
        if (Label is null)
            Kestrane.Platform.Logging.Log.Error($"{nameof(BootStatusLabel)} on '{Name}': the field '{nameof(Label)}' is not set; give it {{\"ref\": id}} of a TextLabel.", this);
        else showStarting();
    }

    // The tables are read while the first scene runs: the line stays empty until then.
    private void showStarting()
    {
        if (_startingShown || Label is null || !LocalizedStrings.IsInitialized) return;
        _startingShown = true;
        Label.Text = LocalizedStrings.GetString("ui", StartingKey);
    }

    protected override void Update()
    {
        if (Splash is { ActiveSelf: true } && KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true })
        {
            Splash.SetActive(false);
            // The splash's text sizes are drawn no more: their atlases go once the title's own are up.
            (Font.Default?.BackendHandle as FontAtlasSet)?.ReleaseUndrawnOnceSettled();
        }
        if (_live || Label is null) return;
        if (!EngineManager.isLive())
        {
            showStarting();
            return;
        }
        _live = true;
        Label.Text = "Kestrane " + VersionManager.getDisplayVersion();
        Kestrane.Platform.Logging.Log.Info("Engine live: " + Label.Text);
    }
}
