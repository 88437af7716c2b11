/*
 * Drives a developer start that leaves the avatar standing on the map. setupLate prepares the
 * saved game and opens the chapter if none is open; setupChapterLate sets tutorial, vignette and
 * menu state, then waits for the chapter to report itself set up. From there onChapterSetup waits
 * for the avatar's symbol, and placeAvatar teleports the avatar, blends the camera and sees to
 * hiding the loading screen. Saved-game access throws when no saved game is held.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Story;

namespace Kestrane.Game.State;

/// <summary>
/// Developer set-up: starts a chapter with a character, the avatar standing at a passage point, the saved game
/// prepared for that point (tutorial, HUD buttons, transformation levels).
/// </summary>
public class GameSetupMap : GameSetup
{
    public eMainPerso startupPerso = eMainPerso.thesee;
    public eChapter startupChapter = eChapter.zero;
    public KstPassagePoint.ePassagePointType ppType = KstPassagePoint.ePassagePointType.ppf;

    /// <summary>Index of the passage point.</summary>
    public int ppNum;

    /// <summary>Transformation level of <see cref="startupPerso"/>; -1 simulates the levels for the chapter.</summary>
    public int transfoLevel = -1;

    public bool setTutoLock;
    public KstQueries.eTutoStep startingTutoStep = KstQueries.eTutoStep.pre_ch0_the_ppf1_end;
    public bool fullMenu = true;
    public bool isCrystalBtnUnlocked = true;
    public bool isLightLockBtnUnlocked = true;

    public eChapter Chapter => startupChapter;

    public KstPassagePoint.ePassagePointType PpType => ppType;

    public int PpIndex => ppNum;

    public override void setupEarly()
    {
        base.setupEarly();
        ChapterController.IsNextChapterPending = true;
    }

    public override void setupLate()
    {
        base.setupLate();
        prepareDeveloperSaveState(startupChapter, startupPerso, ppType, ppNum, transfoLevel, isCrystalBtnUnlocked, isLightLockBtnUnlocked);
        // A chapter already open is kept even if it differs from startupChapter; only the avatar's
        // symbol is then matched to the current character.
        if (!ChapterController.isChapterOpened) KstQueries.startupGameAt(startupChapter, startupPerso, null, true);
        else if (hasAvatarControl) avatarControl!.swapPersoSymbol(KstQueries.getCurrentMainPerso());
    }

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        if (fullMenu) MenuHomePanel.shouldDisplayFullHomePanel = true;
        if (startupChapter != eChapter.zero) setGenericFlashDialogCounters();
        startAndShowVignetting();
        var open = KstQueries.getCurrentChapter();
        var data = requireSaveState().saveData;
        if (hasVignControl && setTutoLock)
        {
            // Chapter zero takes the lock only if the saved game also has
            // isTutorialVignettingLock; in every other case the lock is released.
            if (open == eChapter.zero && data.isTutorialVignettingLock) vignControl!.setTutorialLock();
            else vignControl!.releaseTutorialLock();
        }
        // Set whatever the chapter, so in chapter zero startingTutoStep changes only the tutorial
        // step, not this flag.
        data.isTutorialOver = true;
        data.shouldShowNoSavePanelOnNextLaunch = false;
        if (open == eChapter.zero)
        {
            KstQueries.tutoStep = startingTutoStep;
            startCh0Music();
        }
        waitThenDoAction(ChapterController.isChapterSetup, onChapterSetup, DestroyCancellationToken);
    }

    private void onChapterSetup()
    {
        if (hasMenuControl) menuControl!.showMainUI(true);
        StartRoutine(waitForAvatarSymbolThen(placeAvatar));
    }

    private void placeAvatar()
    {
        var chapterController = ChapterController.currentChapter!;
        var point = chapterController.getPassagePoint(ppType, ppNum);
        var avatar = KstQueries.getAvatarController()!;
        avatar.showAvatar(false);
        avatar.teleportToPp(point, true);
        chapterController.blendToMainCam(0f, true);
        // The loading screen stays up until the map has finished one scan and has no sprites
        // loading; a destroyed map also ends the wait, so the screen does not hang on it.
        var map = chapterController.MapBackgroundController;
        if (map is null)
        {
            Debug.LogError(getStamp(false) + " the chapter has no map background; the loading screen is hidden at once", this);
            ScreenLoading.hideLoadingScreen();
        }
        else waitThenDoAction(() => map.IsDestroyed || map.isOneScanDone && !map.isLoadingSprites, ScreenLoading.hideLoadingScreen, DestroyCancellationToken);
        // Comes after the teleport, so that the position stored is not the earlier one, and does
        // not wait for the map's sprites.
        recordAvatarMapPosition();
    }
}
