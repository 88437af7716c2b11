/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    /// <summary>Enters the vignetting state in which light feeds move the gauge again.</summary>
    public virtual void startVignetting() { }

    /// <summary>Set during transformation dialogs.</summary>
    public bool transfoLock;

    public bool isSpecialAnimationRunning;

    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }

    /// <summary>Chooses the vignette colours for the current context.</summary>
    public virtual void solveVignetteColor() { }

    /// <summary>Whether a light swap may start now.</summary>
    public virtual bool canTransition() => true;

    public virtual bool isVignettingStopped() => true;

    public virtual void stopVignetting(bool animateOut) { }

    public void setTutorialLock()
    {
        KstSaveManager.getSaveState()!.saveData.isTutorialVignettingLock = true;
        solveVignetteColor();
    }

    public void releaseTutorialLock()
    {
        KstSaveManager.getSaveState()!.saveData.isTutorialVignettingLock = false;
        solveVignetteColor();
    }
}
