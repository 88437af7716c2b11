using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>Forwards the animation events of an object below a passage point's media to its sound set.</summary>
public class SndPpChild : SndObject
{
    public SndPp? sndPpParent;

    public override void setup()
    {
        base.setup();
        if (sndPpParent is null) Debug.LogError(SoundStamp + " Missing sndPpParent in child", this);
    }

    public void playSfxClip(AudioClip clip) => sndPpParent?.playSfxClip(clip);

    public void playAmbianceClip(AnimationEvent animEvent) => sndPpParent?.playAmbianceClip(animEvent);

    public void stopAmbianceClip(AnimationEvent animEvent) => sndPpParent?.stopAmbianceClip(animEvent);
}
