/// <summary>The avatar on the map; registers itself in the registry when built.</summary>
public class AvatarController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setAvatarController(this);
    }
}
