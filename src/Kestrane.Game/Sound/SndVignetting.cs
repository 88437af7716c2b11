/*
 * Plays the assigned lock source on request and does nothing when none is assigned.
 */
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>The vignette's lock sound.</summary>
public class SndVignetting : SndObject
{
    public AudioSource? vignettingLock;

    public void playVignettingLock() => vignettingLock?.Play();
}
