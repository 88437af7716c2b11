/*
 * Polls the engine from Update until it is live, then writes the version to the label and the log.
 * Without a label, Start logs an error and Update does nothing.
 */
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>The first scene's status line: "Starting…" until the engine is live, then the version.</summary>
internal sealed class BootStatusLabel : Behaviour
{
    public TextLabel? Label;

    private bool _live;

    protected override void Start()
    {
        if (Label is null)
            Kestrane.Platform.Logging.Log.Error($"{nameof(BootStatusLabel)} on '{Name}': the field '{nameof(Label)}' is not set; give it {{\"ref\": id}} of a TextLabel.", this);
        else Label.Text = "Starting…";
    }

    protected override void Update()
    {
        if (_live || Label is null || !EngineManager.isLive()) return;
        // Set before the text changes, so later frames return early and the line is logged once.
        _live = true;
        Label.Text = "Kestrane " + VersionManager.getDisplayVersion();
        Kestrane.Platform.Logging.Log.Info("Engine live: " + Label.Text);
    }
}
