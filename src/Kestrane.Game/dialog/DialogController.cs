/// <summary>Runs the dialogs; registers itself in the registry when built.</summary>
public class DialogController : DialogObject
{
    /// <summary>Item values added during the running dialog or, after it ended, during the last one.</summary>
    public readonly List<string> lastDialogItems = [];

    public DialogView? dialView;

    /// <summary>All dialog tunables.</summary>
    public DialogMainSettings? settings;

    /// <summary>Cursor of the running dialog; null between dialogs.</summary>
    public DialogLineHead? lineHead;

    public bool IsResumingDialog { get; set; }

    public bool IsFlashDialog { get; set; }

    public bool isOnChapterEndTransition;

    public bool isOnGameEndTransition;

    /// <summary>The advance step of a tap, also run by every automatic advance.</summary>
    public virtual void processFramesZoneTouched() { }

    /// <summary>The tap zone's click.</summary>
    public virtual void onFramesZoneTouched() { }

    /// <summary>Records and follows the chosen choice.</summary>
    public virtual void onChoiceTouched(KstDialogChoice.eDialogChoice choice) { }

    /// <summary>Uid of the running dialog's first line spoken by the playing character.</summary>
    public string FirstCurrentPersoLineOfDialog { get; set; } = "";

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
