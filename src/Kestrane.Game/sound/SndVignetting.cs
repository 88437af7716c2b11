/*
 * Plays the assigned audio source on request; with none assigned, the call does nothing.
 */
using Kestrane.Platform.Audio;

/// <summary>The vignette's lock sound.</summary>
public class SndVignetting : SndObject
{
    public AudioSource? vignettingLock;

    public void playVignettingLock() => vignettingLock?.Play();
}
