/// <summary>Runs the dialogs; registers itself in the registry when built.</summary>
public class DialogController : DialogObject
{
    /// <summary>Item values added during the running dialog or, after it ended, during the last one.</summary>
    public readonly List<string> lastDialogItems = [];

    public DialogView? dialView;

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

    /// <summary>A dialog of a ppo passage point runs.</summary>
    public virtual bool isDuringPpo() => false;

    /// <summary>The running ppo dialog belongs to ppo 0.</summary>
    public virtual bool isDuringPpoZero() => false;

    /// <summary>A flash dialog runs.</summary>
    public virtual bool isDuringFlash() => false;
}
