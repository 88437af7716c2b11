/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    /// <summary>Set during transformation dialogs.</summary>
    public bool transfoLock;

    public bool isSpecialAnimationRunning;

    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }

    /// <summary>Enters the vignetting state in which light feeds move the gauge again.</summary>
    public virtual void startVignetting() { }

    /// <summary>The vignette is drawn.</summary>
    public virtual void showVignetting() { }

    /// <summary>Stops the gauge, with the vignette sliding out when <paramref name="animateOut"/>.</summary>
    public virtual void stopVignetting(bool animateOut) { }

    public virtual void hideVignetting() { }

    /// <summary>Chooses the vignette colours for the current context.</summary>
    public virtual void solveVignetteColor() { }

    /// <summary>Whether a light swap may start now.</summary>
    public virtual bool canTransition() => true;

    public virtual bool isVignettingStopped() => true;

    /// <summary>Locks the vignetting for the tutorial (kept in the saved game).</summary>
    public void setTutorialLock()
    {
        KstSaveManager.getSaveState()!.saveData.isTutorialVignettingLock = true;
        solveVignetteColor();
    }

    /// <summary>Releases the tutorial lock of the vignetting (kept in the saved game).</summary>
    public void releaseTutorialLock()
    {
        KstSaveManager.getSaveState()!.saveData.isTutorialVignettingLock = false;
        solveVignetteColor();
    }
}
