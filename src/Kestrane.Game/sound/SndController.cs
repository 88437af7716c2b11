/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    /// <summary>The music component of the hub.</summary>
    public SndMusic? sndMusic;

    /// <summary>The interface sounds of the hub.</summary>
    public SndGlobalSfx? sndGlobalSfx;

    /// <summary>The last-choice sound object.</summary>
    public SndLastChoice? sndLastChoice;

    /// <summary>A passage point's dialog started: lowers the chapter music and brings in the dialog layer.</summary>
    public virtual void onPpStarted(KstPassagePoint.ePassagePointType ppType, int ppIdx) { }

    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }
}
