using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>The first scene's splash: a status line, "Starting…" until the engine is live, then the version; the splash
/// gives way to the menu's title screen once that is shown.</summary>
internal sealed class BootStatusLabel : Behaviour
{
    public TextLabel? Label;

    /// <summary>The splash canvas, hidden for good once the title screen is up.</summary>
    public GameObject? Splash;

    private bool _live;

    protected override void Start()
    {
        if (Label is null)
            Kestrane.Platform.Logging.Log.Error($"{nameof(BootStatusLabel)} on '{Name}': the field '{nameof(Label)}' is not set; give it {{\"ref\": id}} of a TextLabel.", this);
        else Label.Text = "Starting…";
    }

    protected override void Update()
    {
        if (Splash is { ActiveSelf: true } && KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true }) Splash.SetActive(false);
        if (_live || Label is null || !EngineManager.isLive()) return;
        _live = true;
        Label.Text = "Kestrane " + VersionManager.getDisplayVersion();
        Kestrane.Platform.Logging.Log.Info("Engine live: " + Label.Text);
    }
}
