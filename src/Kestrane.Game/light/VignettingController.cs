/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    /// <summary>Enters the vignetting state in which light feeds move the gauge again.</summary>
    public virtual void startVignetting() { }

    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }
}
