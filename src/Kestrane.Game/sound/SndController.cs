/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    /// <summary>The music component of the hub.</summary>
    public SndMusic? sndMusic;

    /// <summary>The interface-sound component of the hub.</summary>
    public SndGlobalSfx? sndGlobalSfx;

    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }
}
