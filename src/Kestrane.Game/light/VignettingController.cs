/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }

    /// <summary>Light feeds move the gauge again.</summary>
    public virtual void startVignetting() { }

    /// <summary>The vignette is drawn.</summary>
    public virtual void showVignetting() { }

    /// <summary>Stops the gauge, with the vignette sliding out when <paramref name="animateOut"/>.</summary>
    public virtual void stopVignetting(bool animateOut) { }

    /// <summary>Chooses the vignette colours for the current context.</summary>
    public virtual void solveVignetteColor() { }

    /// <summary>Locks the vignetting for the tutorial (kept in the saved game).</summary>
    public void setTutorialLock()
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTutorialVignettingLock = true;
        solveVignetteColor();
    }

    /// <summary>Releases the tutorial lock of the vignetting (kept in the saved game).</summary>
    public void releaseTutorialLock()
    {
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isTutorialVignettingLock = false;
        solveVignetteColor();
    }
}
