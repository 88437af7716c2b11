/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    /// <summary>The music component of the hub.</summary>
    public SndMusic? sndMusic;

    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }
}
