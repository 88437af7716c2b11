/*
 * Hands out one clip at random per call and keeps the result in lastClip, so that the next draw
 * can leave it out. The level is stored as a linear factor or in decibels, and VolumeScale returns
 * it as a linear factor either way.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.Sound;

/// <summary>A pool of interchangeable one-shot clips; each draw avoids the entry drawn last.</summary>
public class SndPool
{
    public bool useGeneralVolumeScale = true;
    public float volumeScale = 1f;
    public bool useDb;
    public float volumeScaleDb;
    public SndClip?[] clips = [];
    public SndClip? lastClip;

    public int Count => clips.Length;

    public float VolumeScale => useDb ? SndHelpers.decibelToLinear(volumeScaleDb) : volumeScale;

    public SndClip? getRandomClip()
    {
        SndClip? entry;
        if (clips.Length > 1 && lastClip is not null && Array.IndexOf(clips, lastClip) >= 0)
        {
            // Draws from one slot fewer and moves picks at or past the last clip's index up by
            // one: with 4 clips and index 1, picks 0, 1 and 2 give entries 0, 2 and 3.
            var pick = Random.Shared.Next(clips.Length - 1);
            var index = Array.IndexOf(clips, lastClip);
            entry = clips[pick >= index ? pick + 1 : pick];
        }
        else
        {
            entry = clips.Length == 0 ? null : clips[Random.Shared.Next(clips.Length)];
        }
        if (entry is not null) lastClip = entry;
        else Debug.LogWarning("<b>getRandomClip:</b> clip is null");
        return entry;
    }
}
