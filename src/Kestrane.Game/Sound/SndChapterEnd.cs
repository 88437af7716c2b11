/*
 * Runs the ambience in three calls: load the clip, play it while its mixer level fades in, then
 * fade out and unload.
 */
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>The chapter-end ambience, streamed in for the chapter's end.</summary>
public class SndChapterEnd : SndObject
{
    public const string chapterEndAmbVolParam = "chapterEndAmbVol";
    public const string chapterEndAmbLabel = "ChapterEnd amb";

    public float fadeInDuration = 2f;
    public float fadeOutDuration = 8f;
    public float targetVolScale = 1f;
    public AudioClipAsync chapterEndAmbAssetAsync = new();

    public bool IsChapterEndAmbLoaded => chapterEndAmbAssetAsync.IsAssetLoaded;

    public Task loadChapterEndAmbAsync() => chapterEndAmbAssetAsync.loadAssetAsync(chapterEndAmbLabel);

    public void playChapterEndAmb()
    {
        SndHelpers.startFade(sndControl?.GlobalMixer, chapterEndAmbVolParam, fadeInDuration, targetVolScale).Forget(this);
        // Needs the load to have finished: the clip's source is only recognised then, and an
        // earlier call logs an error instead of playing.
        chapterEndAmbAssetAsync.play();
    }

    /// <summary>
    /// Unloading waits for the fade's callback, so the clip is kept while still audible.
    /// </summary>
    public void fadeOutThenUnloadChapterEndAmb()
        => SndHelpers.startFade(sndControl?.GlobalMixer, chapterEndAmbVolParam, fadeOutDuration, 0f,
            () => chapterEndAmbAssetAsync.unloadAsset(chapterEndAmbLabel)).Forget(this);
}
