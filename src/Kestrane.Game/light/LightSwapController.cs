/// <summary>Swaps the playing character when the light contradicts it; registers itself in the registry when built.</summary>
public class LightSwapController : KstObject
{
    /// <summary>A character swap is under way.</summary>
    public virtual bool isSwapping() => false;

    public override void build()
    {
        base.build();
        KstQueries.setLightSwapController(this);
    }
}
