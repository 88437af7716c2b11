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

    /// <summary>Plays the map ambience and fades it in.</summary>
    public virtual void fadeInMapAmbiance(bool duringPp, bool duringSwitch) { }

    /// <summary>Fades the map ambience out, then stops it.</summary>
    public virtual void fadeOutMapAmbiance(bool duringPp, bool duringSwitch) { }
}
