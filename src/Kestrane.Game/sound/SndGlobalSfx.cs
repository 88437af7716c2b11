using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;

/// <summary>The interface sound pools of the sound hub.</summary>
public class SndGlobalSfx : Behaviour
{
    /// <summary>The source of one-shot interface sounds.</summary>
    public AudioSource? oneShotSource;

    /// <summary>The menu-button clicks, one drawn at random per click.</summary>
    public AudioClip[] uiMenuBtn = [];

    public virtual void playDialogVisible() { }

    public virtual void playDialogHide() { }

    public virtual void playDialogAnswerSelection() { }

    /// <summary>A random clip of the dialog-notice pool.</summary>
    public virtual void playDialogNotice() { }

    /// <summary>The title screen's Start and Resume buttons.</summary>
    public virtual void playHomeMenuStartResumeBtn() { }
}
