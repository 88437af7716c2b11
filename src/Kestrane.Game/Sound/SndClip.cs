using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>One one-shot clip of a pool with its level.</summary>
public class SndClip
{
    public AudioClip? clip;
    public float volumeScale = 1f;
    public bool useDb;
    public float volumeScaleDb;

    public float VolumeScale => useDb ? SndHelpers.decibelToLinear(volumeScaleDb) : volumeScale;
}
