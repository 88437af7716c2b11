/// <summary>The menu hub; registers itself in the registry when built.</summary>
public class MenuController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }
}
