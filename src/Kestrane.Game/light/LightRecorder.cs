/// <summary>Owner of the active light measurement; registers itself in the registry when built.</summary>
public class LightRecorder : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setLightRecorder(this);
    }
}
