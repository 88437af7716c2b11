/// <summary>Runs the dialogs; registers itself in the registry when built.</summary>
public class DialogController : DialogObject
{
    /// <summary>Item values added during the running dialog or, after it ended, during the last one.</summary>
    public readonly List<string> lastDialogItems = [];

    public DialogView? dialView;

    /// <summary>Uid of the running dialog's first line spoken by the playing character.</summary>
    public string FirstCurrentPersoLineOfDialog { get; set; } = "";

    /// <summary>A dialog runs.</summary>
    public bool ActiveDialog { get; set; }

    /// <summary>A dialog ended less than 1.5 s ago.</summary>
    public bool WasActiveDialog { get; set; }

    /// <summary>The running dialog is a passage point's timeline dialog.</summary>
    public bool IsTimelineDialog { get; set; }

    /// <summary>The head of the running dialog.</summary>
    public DialogLineHead? currentLineHead;

    /// <summary>Launches the open chapter's idle (still) dialog.</summary>
    public virtual void launchStillDialog() { }

    /// <summary>Launches the open chapter's generic back dialog at that section; -1 picks one.</summary>
    public virtual void launchBackDialog(int sectionIndex) { }

    /// <summary>Launches the open chapter's destroyed dialog at that section; -1 picks one.</summary>
    public virtual void launchDestrDialog(int sectionIndex) { }

    /// <summary>Ends the active dialog at once, without the natural-end steps.</summary>
    public virtual void killActiveDialog() { }

    /// <summary>Writes both characters' saved transformation levels into the developer overlay's labels.</summary>
    public virtual void updateDebugTransfoLabels() { }

    public override void build()
    {
        base.build();
        KstQueries.setDialogController(this);
    }
}
