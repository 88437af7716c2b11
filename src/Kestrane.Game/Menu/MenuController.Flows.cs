using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Game.Menu;

/// <summary>The new-game and continue flows, started from the home menu, the title screen and the calibration's end.</summary>
public partial class MenuController
{
    // Seconds the map stays hidden after chapter 0 is entered for a new game.
    private const float NewGameMapRevealDelay = 3f;

    public void startNewGameFlow(bool skipWarning, bool forceReload) => homePanel?.beginNewGameFlow(skipWarning, forceReload);

    public void continueGame() => homePanel?.continueGame();

    /// <summary>What the player waited for could not be loaded: the loading screens go and the title comes back,
    /// its notice saying so (the interface text <paramref name="noticeKey"/>); its buttons lead on from there.</summary>
    public void returnToTitleAfterFailure(string noticeKey)
    {
        ScreenLoading.hideLoadingScreen();
        KstSwitchLoader.Instance?.hide();
        if (IsMenuVisible) hideMenu(false, null, false);
        hideMainUI(false);
        if (startingHomePanel is not { } title)
        {
            Debug.LogError(getStamp() + " There is no title screen to come back to", this);
            return;
        }
        title.showNotice(noticeKey);
        // During the intro the title is on its way: it comes up with the notice.
        if (!title.IsVisible && !PreloadController.isPreloadSceneLoaded) title.showPanel(true);
    }

    public void startNewGame(bool forceReload)
    {
        if (hasSwapControl) swapControl!.forceAtLightState(eLightState.JOUR);
        KstQueries.tutoStep = KstQueries.eTutoStep.pre_ch0_the_ppf1_end;
        if (hasVignControl) vignControl!.setTutorialLock();

        var inPlace = hasGameSetupMainMenu && ChapterController.isChapterOpened
            && ChapterController.currentChapter is { thisChapter: eChapter.zero, thisPerso: eMainPerso.thesee };
        var reload = forceReload || !inPlace;
        if (reload)
            ChapterController.setupForDialog(KstQueries.getDialogAtlas()?.getSection(eMainPerso.thesee, eChapter.zero, eDialogType.ppo, 0, 1));

        if (IsMenuVisible) hideMenu(true, null, true);
        if (hasSndControl) sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.DIALOG);
        IsLockToggleVisible = false;
        KstSavePrefs.save();

        if (KstSaveManager.getSaveState() is { saveData.isCrystalBtnUnlocked: true }) showCristalBtn(false);
        else hideCristalBtn();
        if (hasClepControl) clepControl!.hideMiniMoon();
        showMainUI(true);
        homePanel?.onNewGame();

        if (reload)
        {
            KstQueries.startupGameAt(eChapter.zero, eMainPerso.thesee, onNewGameChapterLoaded, true);
            return;
        }
        var chapter = ChapterController.currentChapter!;
        chapter.setCurrentMapPassagePoint(chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0));
        chapter.teleportAvatarBasedOnLastPos(false, false);
        chapter.blendToMainCam(0f, true);
        if (hasSndControl) sndControl!.setCurrentPpStep(SndController.ePpSteps.started);
    }

    private void onNewGameChapterLoaded()
    {
        var chapter = ChapterController.currentChapter;
        chapter?.MapBackgroundController?.disableMap();
        chapter?.setCurrentMapPassagePoint(chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0));
        if (hasSndControl) sndControl!.setCurrentPpStep(SndController.ePpSteps.started);
        var avatar = KstQueries.getAvatarController();
        avatar?.hideAvatar();
        waitXSecondsThenDoAction(NewGameMapRevealDelay, () =>
        {
            if (chapter is { IsDestroyed: false }) chapter.MapBackgroundController?.enableMap();
            if (avatar is { IsDestroyed: false }) avatar.showAvatar(false);
        });
    }

    /// <summary>Shows the end screen, then starts its credits.</summary>
    public virtual void showEndScreen()
    {
        if (endScreenPanel is null)
        {
            Debug.LogError(getStamp() + " No end screen: the title screen follows at once", this);
            ChapterController.IsDuringEndCredits = false;
            onGameEndCreditsOver();
            return;
        }
        endScreenPanel.hidePanel(false);
        endScreen?.SetActive(true);
        endScreenPanel.GameObject.SetActive(true);
        endScreenPanel.showPanel(true, () => (endScreenPanel as MenuEndScreenPanel)?.startCreditsAnimation());
    }
}
