/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    /// <summary>The vignette slides in or covers the screen: gameplay is locked.</summary>
    public virtual bool isVignettingLockingGameplay() => false;

    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }
}
