using System.Globalization;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// Replaces the open chapter scene by the scene of a chapter and main character, one swap at a time; registers itself
/// in the registry when built. A swap's callback receives true once the new chapter is set up, and false when the swap
/// is refused (another runs, the chapter or character is not one the game plays, or the scene is not in the build list)
/// or fails. A swap that fails (a step throws, the scene does not load, or its chapter is not set up within
/// <see cref="ChapterSetupTimeout"/> seconds) logs why once, removes what it loaded and brings the player back to the
/// title, which says so.
/// </summary>
public class SceneController : KstObject
{
    private const int FramesAfterUnload = 2;
    private const int FramesBeforeLoad = 2;

    /// <summary>Seconds (unscaled) a loaded chapter scene has to set itself up before the swap gives up on it.</summary>
    public const float ChapterSetupTimeout = 30f;

    /// <summary>The interface text the title shows after a failed swap.</summary>
    public const string LoadFailedNotice = "menu.load_failed";

    public bool isSwapping;

    public bool IsSwapping => isSwapping;

    public override void build()
    {
        base.build();
        KstQueries.setSceneController(this);
    }

    public virtual void swapToChapter(eChapter chapter, eMainPerso perso, Action<bool>? onComplete, bool showLoadingScreen)
    {
        if (isSwapping)
        {
            Debug.LogWarning(getStamp(false) + " Already swapping\u2026", this);
            onComplete?.Invoke(false);
            return;
        }
        if (!KstSaveCheck.isPlayedChapter(chapter) || !KstSaveCheck.isPlayedPerso(perso))
        {
            Debug.LogError(getStamp(false) + " there is no chapter " + (int)chapter + " of character " + (int)perso + " to open; the swap is cancelled", this);
            onComplete?.Invoke(false);
            return;
        }
        var label = KstEnums.chAndMainPersoToLabel(chapter, perso);
        if (!SceneManager.IsInBuild(label))
        {
            Debug.LogError(getStamp(false) + " the chapter scene \"" + label + "\" is not in the build list; the swap is cancelled and the open chapter stays", this);
            onComplete?.Invoke(false);
            return;
        }
        swap(chapter, perso, label, onComplete, showLoadingScreen).Forget(this);
    }

    public void swapToOtherCharacter(Action<bool>? onComplete)
    {
        if (!ChapterController.isChapterOpened)
        {
            Debug.LogError(getStamp(false) + "   L No opened chapter, cancelling chapter swap", this);
            return;
        }
        swapToChapter(KstQueries.getCurrentChapter(), KstQueries.getOtherMainPerso(), onComplete, true);
    }

    public override string getStamp(bool showFrame = false)
        => string.Format(CultureInfo.InvariantCulture, "{0} {1}, {2} | ", base.getStamp(showFrame), FrameTime.FrameCount, FrameTime.Time);

    private async Task swap(eChapter chapter, eMainPerso perso, string label, Action<bool>? onComplete, bool showLoadingScreen)
    {
        var token = DestroyCancellationToken;
        isSwapping = true;
        bool badCons;
        try
        {
            var saveManager = KstSaveManager.manager;
            // Written behind: the swap's first frame does not wait for the disk.
            saveManager.saveWritingBehind(true);
            saveManager.setVolatileState(true);

            if (hasAvatarControl) avatarControl!.hideAvatar();
            if (isPendingFirstLineOfPlayingCharacter()) KstSaveManager.getSaveState()!.setAvatarIcon(true);

            if (showLoadingScreen)
            {
                KstSwitchLoader.Instance?.onSwitchOngoing();
                ScreenLoading.showLoadingScreen();
            }
            if (hasAvatarControl && avatarControl!.isCristalTrailActive) avatarControl.hideCristalTrail();

            if (ChapterController.isChapterOpened && ChapterController.currentChapter is { IsDestroyed: false } open)
                KstQueries.unloadScene(open.GameObject.Scene, null, true);

            await FrameTasks.Frames(FramesAfterUnload, token);

            badCons = KstSaveManager.getSaveState()!.isBadCons(perso);
            if (hasUtControl)
            {
                if (badCons) await utControl!.loadBadConsMapAsync(chapter, perso);
                else utControl!.unloadBadConsMap();
            }

            var avatar = avatarControl ?? throw new InvalidOperationException("There is no avatar controller to give the symbol of " + perso + "; the engine scene must hold one.");
            avatar.swapPersoSymbol(perso);
            await FrameTasks.NextFrame(token);
            await FrameTasks.WaitUntil(() => avatar.HasSymbol, token);
            await FrameTasks.Frames(FramesBeforeLoad, token);

            var loader = KstQueries.loadScene(label, true);
            if (loader is not null) await FrameTasks.WaitWhile(() => Exists(loader), token);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Debug.LogException(ex, this);
            fail(label, ex.Message, onComplete);
            return;
        }
        isSwapping = false;

        if (ScenesLoader.getLoadError(label) is { } error)
        {
            fail(label, error, onComplete);
            return;
        }
        if (!await FrameTasks.WaitUntilOrTimeout(ChapterController.isChapterSetup, ChapterSetupTimeout, token))
        {
            fail(label, string.Format(CultureInfo.InvariantCulture, "its chapter was not set up within {0} s", ChapterSetupTimeout), onComplete);
            return;
        }
        if (badCons) ChapterController.currentChapter!.toggleMapVisibility(false);
        onComplete?.Invoke(true);
        // Behind the loading screen a collection gives back what the load left, a frame later: the chapter's first frame
        // already holds its set-up. A chapter loaded behind the title leaves it to the runtime's own collections, so the
        // title's frames never stop for a whole compacting one.
        if (showLoadingScreen) waitOneFrameThenDoAction(HalperEngine.clearGC);
    }

    // The game stays usable: what was loaded goes, the next swap can start and the player is back on the title.
    private void fail(string label, string reason, Action<bool>? onComplete)
    {
        isSwapping = false;
        Debug.LogError(getStamp(false) + " the swap to \"" + label + "\" failed: " + reason + "; back to the title", this);
        if (KstQueries.isLoadedScene(label)) KstQueries.unloadScene(label, null, true);
        try
        {
            // The game is the one from before the swap: its phase is over.
            if (KstSaveManager.manager.IsStateVolatile) KstSaveManager.manager.setVolatileState(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(getStamp(false) + " the saved game could not be written after the failed swap: " + ex.Message, this);
        }
        KstQueries.getMenuController()?.returnToTitleAfterFailure(LoadFailedNotice);
        onComplete?.Invoke(false);
    }

    // A bubble waiting to be shown holds the playing character's first line of the dialog, spoken by a character.
    private bool isPendingFirstLineOfPlayingCharacter()
    {
        var dialog = dialControl ?? KstQueries.getDialogController();
        if (dialog?.dialView?.DialogBubblesManager is not { IsDialogBubblePending: true, DialogLineDataPending: { } line }) return false;
        return line.uid == dialog.FirstCurrentPersoLineOfDialog && line.text.Length > 0 && line.character is not (ePerso.ariane or ePerso.system);
    }
}
