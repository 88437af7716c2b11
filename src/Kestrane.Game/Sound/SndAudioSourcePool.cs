using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>A pool of audio sources cloned from a template; a source is in use while it plays.</summary>
public class SndAudioSourcePool(AudioSource template) : KstPollingPool<AudioSource>(template)
{
    public override bool IsActive(AudioSource item) => item.IsPlaying;

    public AudioSource getAudioSource() => Get();
}
