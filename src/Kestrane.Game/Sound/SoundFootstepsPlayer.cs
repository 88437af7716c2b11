/*
 * Picks a random clip for each step and plays it on the AudioSource that setup finds on the same
 * object. Ground and ladder have separate clips and separate histories; step adds to the history
 * and selectRandomClip leaves out what it holds.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>Plays one character's footsteps, never repeating any of the last few step sounds.</summary>
public class SoundFootstepsPlayer : SndObject
{
    public ePerso perso;
    public AudioClip?[] steps = [];
    /// <summary>
    /// Must stay below the number of different clips in steps, or the history comes to hold them
    /// all and no step sounds any more. With 6 clips and a size of 5, one clip is free at each draw
    /// once the history is full.
    /// </summary>
    public int stepsBufferSize = 5;
    public AudioClip?[] ladderSteps = [];
    public int ladderStepsBufferSize = 2;
    [NonSerialized] public List<AudioClip> stepsBufferClips = [];
    [NonSerialized] public List<AudioClip> ladderStepsBufferClips = [];
    [NonSerialized] public AudioSource? src;

    public override void setup()
    {
        base.setup();
        src = GetComponent<AudioSource>();
    }

    public void step(bool onLadder)
    {
        var buffer = onLadder ? ladderStepsBufferClips : stepsBufferClips;
        var clip = selectRandomClip(buffer, onLadder ? ladderSteps : steps);
        if (clip is null) return;
        buffer.Add(clip);
        if (buffer.Count > (onLadder ? ladderStepsBufferSize : stepsBufferSize)) buffer.RemoveAt(0);
        if (src is null) return;
        src.Clip = clip;
        src.PlayOneShot(clip, 1f);
    }

    /// <summary>A clip of <paramref name="clips"/> that is not in <paramref name="buffer"/>, drawn at random; none when there is none.</summary>
    public static AudioClip? selectRandomClip(List<AudioClip> buffer, AudioClip?[] clips)
    {
        if (clips.Length == 0) return null;
        // Proves that a free clip exists before the draw below, which repeats until it hits one
        // and would otherwise never end.
        var any = false;
        foreach (var c in clips)
        {
            if (c is not null && !buffer.Contains(c))
            {
                any = true;
                break;
            }
        }
        if (!any) return null;
        while (true)
        {
            var clip = clips[Random.Shared.Next(clips.Length)];
            if (clip is not null && !buffer.Contains(clip)) return clip;
        }
    }
}
