/*
 * Plays one flash sound per load: a tutorial, bad or normal set is streamed in, a clip is drawn
 * from it, and the set is released when the source falls silent. The two loaded flags link these
 * steps, since they are set when a load completes, pick the set to draw from, and pick the set to
 * unload. Loading must therefore finish before playThenUnloadFlashMoonSfx is called.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>The flash-moon sound: streams in the set a flash needs, plays one clip of it (never the one played last)
/// and releases the set once the clip has finished.</summary>
public class SndFlash : SndObject
{
    public const string flashClipsLabel = "Flash audio clips";

    public AudioSource? flashSrc;
    public AudioClipsAsync flashTutoClipsAssetsAsync = new();
    public AudioClipsAsync flashClipsAssetsAsync = new();
    public AudioClipsAsync flashBadClipsAssetsAsync = new();
    /// <summary>
    /// Kept when a set is unloaded, so the next flash also avoids this clip.
    /// </summary>
    [NonSerialized] public string? lastClipName;
    [NonSerialized] public bool isBadClipsLoaded;
    [NonSerialized] public bool isTutoClipsLoaded;

    public bool IsAssetsLoaded => flashTutoClipsAssetsAsync.IsAssetsLoaded || flashClipsAssetsAsync.IsAssetsLoaded || flashBadClipsAssetsAsync.IsAssetsLoaded;

    /// <summary>
    /// The tutorial set wins when both arguments are true.
    /// </summary>
    public void loadFlashMoonSfxAssets(bool isTuto, bool isBad)
    {
        if (isTuto)
        {
            flashTutoClipsAssetsAsync.loadAssetsAsync(flashClipsLabel + " (tuto)", () =>
            {
                if (flashTutoClipsAssetsAsync.IsAssetsLoaded) isTutoClipsLoaded = true;
            }, DestroyCancellationToken).Forget(this);
        }
        else if (isBad)
        {
            flashBadClipsAssetsAsync.loadAssetsAsync(flashClipsLabel + " (isBad)", () =>
            {
                if (flashBadClipsAssetsAsync.IsAssetsLoaded) isBadClipsLoaded = true;
            }, DestroyCancellationToken).Forget(this);
        }
        else
        {
            // With both flags down, drawing and unloading fall through to the normal set.
            flashClipsAssetsAsync.loadAssetsAsync(flashClipsLabel, () => isBadClipsLoaded = isTutoClipsLoaded = false, DestroyCancellationToken).Forget(this);
        }
    }

    public AudioClip? getRandomClip()
    {
        var set = isBadClipsLoaded ? flashBadClipsAssetsAsync : isTutoClipsLoaded ? flashTutoClipsAssetsAsync : flashClipsAssetsAsync;
        var candidates = set.Assets ?? [];
        // With clips A, B and C and B played last, the draw is between A and C. A set of one skips
        // the filter and repeats its clip. Null entries pass the filter and are caught after the
        // draw.
        if (candidates.Count > 1 && lastClipName is not null) candidates = candidates.FindAll(c => c is null || c.Name != lastClipName);
        // Also covers a set whose entries all carry the last name, which the filter empties.
        if (candidates.Count == 0) return null;
        var clip = candidates[Random.Shared.Next(candidates.Count)];
        if (clip is null)
        {
            Debug.LogWarning("<b>getRandomClip:</b> clip is null", this);
            return null;
        }
        lastClipName = clip.Name;
        return clip;
    }

    public void playThenUnloadFlashMoonSfx()
    {
        if (flashSrc is null) return;
        flashSrc.Clip = getRandomClip();
        flashSrc.Play();
        unloadWhenDone(flashSrc).Forget(this);
    }

    private async Task unloadWhenDone(AudioSource src)
    {
        await FrameTasks.WaitUntil(() => !src.IsPlaying, DestroyCancellationToken);
        // The source drops its clip before the set that owns it is released.
        src.Clip = null;
        if (isTutoClipsLoaded) flashTutoClipsAssetsAsync.unloadAssets(flashClipsLabel + " (isTuto)");
        else if (isBadClipsLoaded) flashBadClipsAssetsAsync.unloadAssets(flashClipsLabel + " (isBad)");
        else flashClipsAssetsAsync.unloadAssets(flashClipsLabel);
        // Reset last, because the flags have just told which set to unload.
        isTutoClipsLoaded = isBadClipsLoaded = false;
    }
}
