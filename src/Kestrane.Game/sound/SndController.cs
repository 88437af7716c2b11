/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }
}
