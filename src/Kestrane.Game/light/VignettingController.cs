/// <summary>The vignette gauge; registers itself in the registry when built.</summary>
public class VignettingController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setVignettingController(this);
    }
}
