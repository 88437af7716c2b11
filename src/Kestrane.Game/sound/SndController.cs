/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    /// <summary>The music component of the hub.</summary>
    public SndMusic? sndMusic;

    /// <summary>The interface sounds of the hub.</summary>
    public SndGlobalSfx? sndGlobalSfx;

    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }

    /// <summary>Silences the ambience group at once.</summary>
    public virtual void muteAmbianceGroup() { }

    /// <summary>Silences the other-interface group at once.</summary>
    public virtual void muteOtherUIGroup() { }
}
