/// <summary>The sound hub; registers itself in the registry when built.</summary>
public class SndController : KstObject
{
    /// <summary>The music component of the hub.</summary>
    public SndMusic? sndMusic;

    /// <summary>The interface sounds of the hub.</summary>
    public SndGlobalSfx? sndGlobalSfx;

    /// <summary>The last-choice sound object.</summary>
    public SndLastChoice? sndLastChoice;

    /// <summary>The per-character snapshot choice of the hub.</summary>
    public SndActMap? soundMap;

    /// <summary>A passage point's sound set is current.</summary>
    public bool isCurrentSndPp;

    public override void build()
    {
        base.build();
        KstQueries.setSndController(this);
    }

    public SndActMap? getSoundMap() => soundMap;

    /// <summary>A passage point's dialog started: lowers the chapter music and brings in the dialog layer.</summary>
    public virtual void onPpStarted(KstPassagePoint.ePassagePointType ppType, int ppIdx) { }

    /// <summary>A passage point was entered: its sound step and music start.</summary>
    public virtual void onPpEntered(KstPassagePoint.ePassagePointType ppType, int ppIdx) { }

    /// <summary>Ends the passage point's sound step.</summary>
    public virtual void onPpEnded(KstPassagePoint.ePassagePointType ppType, int ppIdx) { }

    /// <summary>The dialog sound order play: a one-shot effect.</summary>
    public virtual void playPpSfx(string clipName) { }

    /// <summary>The dialog sound order playAmb: starts an ambience.</summary>
    public virtual void playPpAmb(string clipName) { }

    /// <summary>The dialog sound order stopAmb: stops an ambience.</summary>
    public virtual void stopPpAmb(string clipName) { }

    /// <summary>Silences the ambience group at once.</summary>
    public virtual void muteAmbianceGroup() { }

    /// <summary>Silences the other-interface group at once.</summary>
    public virtual void muteOtherUIGroup() { }
}
