/// <summary>The one sound listener; registers itself in the registry when built.</summary>
public class SndHear : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setSndHear(this);
    }
}
