/*
 * Plays the interface sounds and the chapter-end sounds on one shared source, as one-shots.
 * Interface methods hand a pool to SndHelpers, which draws an entry and its volume. Chapter-end
 * sounds have one clip each, held by an async holder: loadChapterEndSfxAsync must have completed
 * before they can be heard, and unloadChapterEndSfx releases them. Until then their play methods
 * do nothing.
 */
using Kestrane.Platform.Frames;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>
/// The interface one-shots: pools of interchangeable clips played on one source, each draw avoiding the entry drawn
/// last, and the five chapter-end one-shots streamed in for the chapter's end.
/// </summary>
public class SndGlobalSfx : SndObject
{
    public const string chapterEndSfxLabel = "ChapterEnd sfx";

    /// <summary>
    /// Shared by all the sounds here; when it is null, nothing is heard and no error is raised.
    /// </summary>
    public AudioSource? oneShotSource;
    public SndPool uiAnswerSelection = new();
    public AudioClip?[] uiDialogVisible = [];
    public SndPool uiDialogHide = new();
    public AudioClip?[] uiDialogSkip = [];
    public bool useDialogSkip;
    public SndPool uiDialogNotice = new();
    public SndPool uiHomeMenuStartResumeBtn = new();
    public SndPool uiMenuBtn = new();
    public SndPool uiLockOpenBtn = new();
    public SndPool uiLockCloseBtn = new();
    public SndPool uiMoonOpenBtn = new();
    public SndPool uiMoonCloseBtn = new();
    public SndPool uiMoonLockedBtn = new();
    public SndPool uiMapTouch = new();
    public SndPool uiCrystalBtn = new();
    public SndPool uiCrystalBtnEmpty = new();
    public SndPool uiCrystalBtnNope = new();
    public SndPool uiCrystalChargeAdded = new();
    public SndPool uiChapterCardsTouchUnlocked = new();
    public SndPool uiChapterCardsTouchLocked = new();
    public SndPool uiChapterCardsSwipe = new();
    /// <summary>
    /// A further chapter-end holder has to be added both to chapterEndHolders and to
    /// IsChapterEndSfxLoaded, which lists the holders by hand.
    /// </summary>
    public AudioClipAsync sfxChapterEndPhase1AssetAsync = new();
    public AudioClipAsync sfxChapterEndPhase2AssetAsync = new();
    public AudioClipAsync sfxChapterEndTransfoAssetAsync = new();
    public AudioClipAsync sfxChapterEndMoonAssetAsync = new();
    public AudioClipAsync sfxChapterEndTeleportAssetAsync = new();
    public SndPool sfxTeleportIn = new();

    /// <summary>
    /// An empty pool, or a drawn entry without a clip, logs a warning and plays nothing. The volume
    /// is the pool's own when useGeneralVolumeScale is set, otherwise that of the drawn entry.
    /// </summary>
    private void play(SndPool pool) => SndHelpers.playRandomClip(oneShotSource, pool);

    public virtual void playDialogAnswerSelection() => play(uiAnswerSelection);

    /// <summary>A dialog is launched: no sound.</summary>
    public virtual void playDialogVisible() { }

    public virtual void playDialogHide() => play(uiDialogHide);

    public virtual void playDialogNotice() => play(uiDialogNotice);

    public virtual void playMenuBtn() => play(uiMenuBtn);

    public virtual void playHomeMenuStartResumeBtn() => play(uiHomeMenuStartResumeBtn);

    /// <summary>
    /// The argument picks the sound only; no lock state is kept here, so the caller passes the
    /// state the button is moving to.
    /// </summary>
    public virtual void playLockToggleBtn(bool open) => play(open ? uiLockOpenBtn : uiLockCloseBtn);

    public virtual void playMoonBtn(bool open) => play(open ? uiMoonOpenBtn : uiMoonCloseBtn);

    public virtual void playMoonBtnLocked() => play(uiMoonLockedBtn);

    public virtual void playMapTouch() => play(uiMapTouch);

    public virtual void playCrystalBtn() => play(uiCrystalBtn);

    public virtual void playCrystalBtnEmpty() => play(uiCrystalBtnEmpty);

    public virtual void playCrystalBtnNope() => play(uiCrystalBtnNope);

    public virtual void playCrystalChargeAdded() => play(uiCrystalChargeAdded);

    public virtual void playChapterCardTouchUnlocked() => play(uiChapterCardsTouchUnlocked);

    public virtual void playChapterCardTouchLocked() => play(uiChapterCardsTouchLocked);

    public virtual void playChapterCardSwipe() => play(uiChapterCardsSwipe);

    public virtual void playSfxTeleportIn() => play(sfxTeleportIn);

    // Chapter-end one-shots.

    private AudioClipAsync[] chapterEndHolders =>
    [
        sfxChapterEndPhase1AssetAsync, sfxChapterEndPhase2AssetAsync, sfxChapterEndTransfoAssetAsync,
        sfxChapterEndMoonAssetAsync, sfxChapterEndTeleportAssetAsync,
    ];

    // Read every frame by waits on the chapter end: no allocation.
    public bool IsChapterEndSfxLoaded
        => sfxChapterEndPhase1AssetAsync.IsAssetLoaded && sfxChapterEndPhase2AssetAsync.IsAssetLoaded && sfxChapterEndTransfoAssetAsync.IsAssetLoaded
            && sfxChapterEndMoonAssetAsync.IsAssetLoaded && sfxChapterEndTeleportAssetAsync.IsAssetLoaded;

    /// <summary>
    /// Starts the five loads together. The task ends when all have ended, and faults if one of them
    /// does, without stopping the others.
    /// </summary>
    public Task loadChapterEndSfxAsync() => Task.WhenAll(Array.ConvertAll(chapterEndHolders, h => h.loadAssetAsync(chapterEndSfxLabel)));

    /// <summary>Releases the chapter-end one-shots that were loaded; every chapter set-up calls it, most with none loaded.</summary>
    public void unloadChapterEndSfx()
    {
        // Loaded state is checked holder by holder, so a partly loaded group is released correctly
        // and a repeated call finds nothing to do.
        foreach (var holder in chapterEndHolders)
            if (holder.IsAssetLoaded) holder.unloadAsset(chapterEndSfxLabel);
    }

    /// <summary>
    /// Silent without a warning when the clip isn't loaded, unlike the pools. Plays at full scale,
    /// 1, with no random draw.
    /// </summary>
    private void playLoaded(AudioClipAsync holder)
    {
        if (holder.IsAssetLoaded && holder.Asset is { } clip) oneShotSource?.PlayOneShot(clip, 1f);
    }

    public void playSfxChapterEndPhase1() => playLoaded(sfxChapterEndPhase1AssetAsync);

    public void playSfxChapterEndPhase2() => playLoaded(sfxChapterEndPhase2AssetAsync);

    public void playSfxChapterEndTransfo() => playLoaded(sfxChapterEndTransfoAssetAsync);

    public void playSfxChapterEndMoon() => playLoaded(sfxChapterEndMoonAssetAsync);

    public void playSfxChapterEndTeleport() => playLoaded(sfxChapterEndTeleportAssetAsync);
}
