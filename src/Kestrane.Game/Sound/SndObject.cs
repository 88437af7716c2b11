using Kestrane.Game.Engine;

namespace Kestrane.Game.Sound;

/// <summary>Base of every sound component: adds the sound stamp to the object's log stamp.</summary>
public class SndObject : KstObject
{
    public const string SoundStamp = "<color=magenta>[SOUND]</color>";

    public static string getSoundStamp() => SoundStamp;

    public override string getStamp(bool showFrame = false) => SoundStamp + " " + base.getStamp(showFrame);
}
