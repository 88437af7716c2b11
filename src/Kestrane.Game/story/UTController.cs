/// <summary>The consequence controller; registers itself in the registry when built.</summary>
public class UTController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setUTController(this);
    }
}
