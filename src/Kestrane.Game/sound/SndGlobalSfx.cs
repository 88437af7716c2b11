using Kestrane.Platform.Scenes;

/// <summary>The interface sound pools of the sound hub.</summary>
public class SndGlobalSfx : Behaviour
{
    public virtual void playDialogVisible() { }

    public virtual void playDialogHide() { }

    public virtual void playDialogAnswerSelection() { }

    /// <summary>A random clip of the dialog-notice pool.</summary>
    public virtual void playDialogNotice() { }
}
