/*
 * Fades out the sources of the SndPpCrossfade on the same object, if it has one, and plays
 * destroyedSources over that fade. setup must run before launch, because it looks the crossfade
 * up.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>The sound of a destroyed passage point: stops the media's crossfaded sources and starts its own.</summary>
public class SndPpDestroyed : SndObject
{
    public AudioSource?[] destroyedSources = [];
    [NonSerialized] public SndPpCrossfade? ppcf;

    public override void setup()
    {
        base.setup();
        ppcf = GetComponent<SndPpCrossfade>();
        foreach (var src in destroyedSources)
        {
            if (src is null) continue;
            // These sources are meant to start in launch, so one that sounds earlier is reported,
            // though not stopped.
            if (src.PlayOnAwake) Debug.LogWarning(SoundStamp + " Play on awake for destroyed source?", this);
            if (src.IsPlaying) Debug.LogWarning(SoundStamp + " Destroy source playing on setup?", this);
        }
    }

    public void launch()
    {
        ppcf?.stopAll();
        foreach (var src in destroyedSources) src?.Play();
    }
}
