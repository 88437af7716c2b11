/*
 * Drives a developer start that ends in a dialog section. The first steps flag a pending chapter
 * and lock dialogs, setupLate prepares the saved game and loads the chapter if none is open, and
 * setupChapterLate applies the tutorial state. Once the chapter reports itself set up,
 * onChapterSetup looks up the passage point, adds the items and starts
 * waitForMediaThenLaunchDialog, which waits for media, launches the dialog and hides the loading
 * screen. The steps share the saved game from requireSaveState, which throws when none is held.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Story;

namespace Kestrane.Game.State;

/// <summary>
/// Developer set-up: starts a chapter with a character at a passage point and launches one of its dialog sections,
/// the saved game prepared for that point (tutorial, HUD buttons, transformation levels).
/// </summary>
public class GameSetupDialog : GameSetup
{
    /// <summary>
    /// Loaded only when no chapter is open yet; an open one is kept, while the saved-game
    /// preparation and the dialog launch still use this value.
    /// </summary>
    public eChapter chapter = eChapter.zero;
    public eMainPerso perso = eMainPerso.thesee;
    public KstPassagePoint.ePassagePointType ppType = KstPassagePoint.ePassagePointType.ppf;
    public int ppIndex;
    public int sectionIndex;
    public bool teleportAvatarToMatchingPp = true;

    /// <summary>Items added to the dialog before it starts.</summary>
    public List<string> items = [];

    /// <summary>Transformation level of <see cref="perso"/>; -1 simulates the levels for the chapter.</summary>
    public int transfoLevel = -1;

    /// <summary>
    /// When false, setupChapterLate leaves the tutorial lock alone; when true it sets the lock in
    /// chapter zero and releases it elsewhere.
    /// </summary>
    public bool setTutoLock;
    public KstQueries.eTutoStep startingTutoStep = KstQueries.eTutoStep.pre_ch0_the_ppf1_end;
    public bool fullMenu = true;
    public bool isCrystalBtnUnlocked = true;
    public bool isLightLockBtnUnlocked = true;

    public eChapter Chapter => chapter;

    public KstPassagePoint.ePassagePointType PpType => ppType;

    public int PpIndex => ppIndex;

    public override void setupEarly()
    {
        base.setupEarly();
        ChapterController.IsNextChapterPending = true;
    }

    public override void setup()
    {
        base.setup();
        // With noDialog, passage points do not open dialogs of their own while this set-up brings
        // up its chosen section.
        if (hasAvatarControl) avatarControl!.dialogLocker = AvatarController.eDialogLocker.noDialog;
        else Debug.LogError(getStamp(false) + " no avatar controller: passage points are not kept from opening dialogs", this);
    }

    public override void setupLate()
    {
        base.setupLate();
        // With transfoLevel 1 and a chapter whose enum value is 3, perso gets 1 level increment
        // and the other character 3 - 1 = 2.
        prepareDeveloperSaveState(chapter, perso, ppType, ppIndex, transfoLevel, isCrystalBtnUnlocked, isLightLockBtnUnlocked);
        if (chapter != eChapter.zero) setGenericFlashDialogCounters();
        startAndShowVignetting();
        if (ChapterController.isChapterOpened)
        {
            if (hasAvatarControl) avatarControl!.swapPersoSymbol(KstQueries.getCurrentMainPerso());
            return;
        }
        Debug.LogWarning(getStamp(false) + " Missing chapter, loading the one from GameSetupDialog data", this);
        if (hasSceneControl) sceneControl!.swapToChapter(chapter, perso, null, true);
        else Debug.LogError(getStamp(false) + " no scene controller: the chapter cannot be loaded", this);
    }

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        if (fullMenu) MenuHomePanel.shouldDisplayFullHomePanel = true;
        var open = KstQueries.getCurrentChapter();
        var data = requireSaveState().saveData;
        if (hasVignControl && setTutoLock)
        {
            if (open != eChapter.zero) vignControl!.releaseTutorialLock();
            else vignControl!.setTutorialLock();
        }
        if (open != eChapter.zero)
        {
            data.isTutorialOver = true;
            data.shouldShowNoSavePanelOnNextLaunch = false;
        }
        else
        {
            KstQueries.tutoStep = startingTutoStep;
            // A start at post_ch0_the_ppf1_end gives tutorial over and no panel; any other step
            // gives tutorial not over and the panel on next launch.
            data.isTutorialOver = startingTutoStep == KstQueries.eTutoStep.post_ch0_the_ppf1_end;
            data.shouldShowNoSavePanelOnNextLaunch = !data.isTutorialOver;
            startCh0Music();
        }
        waitThenDoAction(ChapterController.isChapterSetup, onChapterSetup, DestroyCancellationToken);
    }

    private void onChapterSetup()
    {
        var chapterController = ChapterController.currentChapter!;
        if (hasMenuControl) menuControl!.showMainUI(true);
        var point = chapterController.getPassagePoint(ppType, ppIndex);
        // Runs beside the dialog routine: the teleport waits for the avatar's symbol and fetches
        // the controller only then, since it may not exist yet here.
        if (teleportAvatarToMatchingPp) StartRoutine(waitForAvatarSymbolThen(() => KstQueries.getAvatarController()!.teleportToPp(point, true)));
        chapterController.debugSetCurrentMapPassagePoint(point);
        if (point is null)
        {
            Debug.LogError(getStamp(false) + " the chapter has no " + ppType + " " + ppIndex + "; no dialog is launched", this);
            return;
        }
        // Added before the routine starts, because a point without media references reaches the
        // launch without waiting a frame.
        if (hasDialControl) foreach (var item in items) dialControl!.addItemToCurrentDialog(item);
        StartRoutine(waitForMediaThenLaunchDialog(point));
    }

    /// <summary>Loads the point's media, enters its sound step, then launches the dialog section.</summary>
    public IEnumerator waitForMediaThenLaunchDialog(MapPassagePoint mpp)
    {
        if (mpp.HasMediaRefs)
        {
            mpp.loadAsyncMediaRefs();
            while (!mpp.IsMediaReady) yield return null;
        }
        if (hasSndControl) sndControl!.onPpEntered(mpp.ppType, mpp.ppIndex);

        var chapterController = ChapterController.currentChapter!;
        if (hasAvatarControl) avatarControl!.showAvatar(false);
        chapterController.blendToMainCam(0f, true);
        if (mpp.isLastPpo)
        {
            // The position goes into the saved game first so that save(true) includes it; the
            // volatile state is switched on only after that save.
            recordAvatarMapPosition();
            KstSaveManager.manager.save(true);
            KstSaveManager.manager.setVolatileState(true);
        }

        if (hasDialControl) dialControl!.launchByEnums(perso, chapter, KstEnums.convertPassagePointTypeToDialogType(ppType), ppIndex, sectionIndex);
        else Debug.LogError(getStamp(false) + " no dialog controller: the dialog is not launched", this);
        ScreenLoading.hideLoadingScreen();
        // The point's own speed wins, then the dialog settings; without a dialog controller the
        // current value stays.
        chapterController.CurrentMediaFadeOutSpeed = mpp.hasMediaFadeOutSpeed(out var speed) ? speed
            : hasDialControl ? dialControl!.settings.mediaFadeOutAnimSpeed : chapterController.CurrentMediaFadeOutSpeed;
        recordAvatarMapPosition();
    }
}
