using Kestrane.Platform.Audio;

/// <summary>Small sound helpers.</summary>
public static class SndHelpers
{
    /// <summary>Plays one clip of <paramref name="pool"/>, drawn at random, once on <paramref name="source"/>.</summary>
    public static void playRandomClip(AudioSource? source, IReadOnlyList<AudioClip>? pool)
    {
        if (source is null || pool is null || pool.Count == 0)
        {
            Debug.LogWarning("SndHelpers:: no source or no clip to play");
            return;
        }
        source.PlayOneShot(pool[Random.Shared.Next(pool.Count)]);
    }
}
