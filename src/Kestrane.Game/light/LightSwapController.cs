/// <summary>Swaps the playing character when the light contradicts it; registers itself in the registry when built.</summary>
public class LightSwapController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setLightSwapController(this);
    }

    /// <summary>A character swap is under way.</summary>
    public virtual bool isSwapping() => false;
}
