using Kestrane.Platform.Frames;
using System.Text.RegularExpressions;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Game.Menu;

/// <summary>The menu's developer actions: chapter and passage-point jumps, bound to the controls of its debug layer.</summary>
public partial class MenuController
{
    public const string DebugTransfoDoorTheseeItem = "4_door_the";
    public const string DebugTransfoDoorAsterionItem = "4_door_ast";

    /// <summary>A passage-point jump replays the point's dialog.</summary>
    public bool debugShouldPlayPp;

    /// <summary>A chapter jump plays the chapter's entry dialog.</summary>
    public bool debugShouldPlayPpo0;

    /// <summary>The avatar-size choice of the debug layer (0, 1, 2), bound to <see cref="onAvatarSizeDropdownValChanged"/>.</summary>
    public Kestrane.Platform.Ui.Dropdown? debugAvatarSizeDropdown;

    /// <summary>A chapter jump is under way, from its start until the chapter's map is shown.</summary>
    public bool IsDebugChapterJumpRunning { get; private set; }

    public void shouldPlayPp(bool flag) => debugShouldPlayPp = flag;

    public void shouldPlayPpo0(bool flag) => debugShouldPlayPpo0 = flag;

    /// <summary>Jumps to the start of a chapter ("ch3_ast") for its character, through the registry's game start.</summary>
    public void goToChapter(string id)
    {
        // A second jump during one would start two loads and two placements of the avatar.
        if (IsDebugChapterJumpRunning)
        {
            Debug.LogWarning(getStamp() + " A chapter jump is under way; " + id + " is refused", this);
            return;
        }
        var (chapter, perso) = KstEnums.labelToChAndMainPerso(id);
        // A jump from the title leaves it: the chapter, its dialogs and its light swaps come up without it.
        if (startingHomePanel is { IsVisible: true } title) title.hidePanel(false);
        if (hasVignControl)
        {
            if (chapter != eChapter.zero)
            {
                vignControl!.releaseTutorialLock();
                var data = KstSaveManager.getSaveState()?.saveData;
                if (data is not null)
                {
                    data.isTutorialOver = true;
                    data.shouldShowNoSavePanelOnNextLaunch = false;
                }
            }
            else
            {
                vignControl!.setTutorialLock();
            }
        }
        if (chapter != eChapter.zero) homePanel?.resetLowOpacityForLightSettings();

        ChapterController.IsNextChapterPending = true;
        if (hasDialControl) dialControl!.stopFastSkipping = true;

        var state = KstSaveManager.getSaveState();
        if (state is not null)
        {
            var playing = KstQueries.getCurrentPerso();
            state.setCurrentPp(playing, null);
            state.getSavePerso(playing).lastDialogLines.Clear();
        }

        debugJumpMusic(chapter);

        if (state is not null)
        {
            if (chapter.isLastChapter())
            {
                debugSetLevels(state, perso, 2);
            }
            else
            {
                KstQueries.debugSimulateTransfoLevels((int)chapter);
            }
        }

        IsDebugChapterJumpRunning = true;
        KstQueries.startupGameAt(chapter, perso, () => onDebugChapterLoaded(chapter, perso), true);
        // Without a scene controller the start stopped with its error, and a swap refused at once (one under way, a
        // chapter not in the build) never loads: nothing runs, so the next jump may start.
        if (KstQueries.getSceneController() is not { IsDestroyed: false } sceneController) IsDebugChapterJumpRunning = false;
        else if (!sceneController.IsSwapping) IsDebugChapterJumpRunning = false;
    }

    private void debugJumpMusic(eChapter chapter)
    {
        if (!hasSndControl || sndControl!.sndMusic is not { } music) return;
        if (chapter != eChapter.zero)
        {
            music.stopCh0Loops(0f).Forget(music);
            return;
        }
        music.loadCh0MusicTracksAsync().Forget(music);
        waitThenDoAction(() => music.isCh0RefsLoaded, () =>
        {
            music.playCh0HomeLoop(0f);
            music.playCh0OtherLoops();
            music.fadeInCh0StringsLoop();
        }, DestroyCancellationToken);
    }

    /// <summary>Both levels to 0 (recorded), then the playing character raised <paramref name="persoLevel"/> times and the other 5 − that.</summary>
    private static void debugSetLevels(KstSaveState state, eMainPerso perso, int persoLevel)
    {
        state.saveData.currentTheseeTransfo = 0;
        state.saveData.currentAsterionTransfo = 0;
        state.addTransfoEvent(eMainPerso.thesee, 0);
        state.addTransfoEvent(eMainPerso.asterion, 0);
        for (var i = 0; i < persoLevel; i++) KstQueries.incrementTransfoLevel(perso);
        for (var i = 0; i < DialogController.DebugMaxTransfoLevel - persoLevel; i++) KstQueries.incrementTransfoLevel(KstQueries.getOtherPerso(perso));
    }

    private void onDebugChapterLoaded(eChapter chapter, eMainPerso perso)
    {
        if (hasVignControl) vignControl!.stopVignetting(false);
        hideMenu(true, null, true);
        showMainUI(true);
        if (hasVignControl)
        {
            vignControl!.startVignetting();
            vignControl.showVignetting();
        }
        if (hasSndControl) sndControl!.getSoundMap()?.callSnapshot(SndActMap.MapSnapshotStates.MAP_FOCUS);
        if (KstSaveManager.getSaveState() is { } state)
        {
            state.saveData.isCrystalBtnUnlocked = true;
            state.saveData.isLightLockBtnUnlocked = true;
            state.saveData.isMiniMoonBtnUnlocked = true;
        }
        IsLockToggleVisible = true;
        showCristalBtn(false);
        if (hasClepControl) clepControl!.showMiniMoon();
        MenuHomePanel.shouldDisplayFullHomePanel = true;
        waitThenDoAction(ChapterController.isChapterSetup, () => StartRoutine(GameSetup.waitForAvatarSymbolThen(() => placeAvatarAtPpo0(chapter, perso))), DestroyCancellationToken);
    }

    private void placeAvatarAtPpo0(eChapter chapter, eMainPerso perso)
    {
        var chapterController = ChapterController.currentChapter!;
        var point = chapterController.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0);
        var avatar = KstQueries.getAvatarController()!;
        avatar.showAvatar(false);
        avatar.teleportToPp(point, true);
        chapterController.blendToMainCam(0f, true);
        var map = chapterController.MapBackgroundController;
        waitThenDoAction(() => map is null || map.IsDestroyed || map.isOneScanDone && !map.isLoadingSprites, () =>
        {
            ScreenLoading.hideLoadingScreen();
            if (!chapterController.IsDestroyed) chapterController.IsFirstMapZoomDone = true;
            IsDebugChapterJumpRunning = false;
            if (debugShouldPlayPpo0 && hasDialControl)
                dialControl!.launchDialogByUid(KstEnums.chAndMainPersoToLabel(chapter, perso) + "_ppo0_1");
        }, DestroyCancellationToken);
    }

    /// <summary>Jumps inside the open chapter to a passage point ("ppo2", "ppf4"; "A", "B", "C" in the last chapter):
    /// moves the avatar there, or with <see cref="debugShouldPlayPp"/> replays the point's dialog as never visited.</summary>
    public void goToPp(string id)
    {
        id = id.Trim();
        if (!ChapterController.isChapterSetup()) return;
        var chapterController = ChapterController.currentChapter!;
        var state = KstSaveManager.getSaveState();
        var lastChapter = chapterController.thisChapter.isLastChapter();
        var playing = chapterController.thisPerso;
        var isShortcut = false;
        if (lastChapter && state is not null)
        {
            var shortcut = id switch
            {
                "A" => (level: 2, pp: "ppo3"),
                "B" => (level: 1, pp: "ppo3"),
                "C" => (level: 0, pp: "ppo2"),
                _ => (level: -1, pp: id),
            };
            if (shortcut.level >= 0)
            {
                isShortcut = true;
                debugSetLevels(state, playing, shortcut.level);
                id = shortcut.pp;
            }
        }

        var match = KstRegExp.PpRegExp.Match(id);
        if (!match.Success || !Enum.TryParse<KstPassagePoint.ePassagePointType>(match.Groups[1].Value, out var type))
        {
            Debug.LogError("Couldn't parse id provided: " + id);
            return;
        }
        var index = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        if (lastChapter) debugSelectSubMap(chapterController, type, index);
        var point = chapterController.getPassagePoint(type, index);
        if (point is null) return;

        if (!debugShouldPlayPp)
        {
            if (hasAvatarControl && state is not null && chapterController.MapLayer is { } mapLayer)
                state.setLastMapLocalPos(playing, mapLayer.Transform.InverseTransformPoint(avatarControl!.Transform.Position));
            if (!hasAvatarControl) return;
            avatarControl!.teleportToPp(point, true);
            chapterController.blendToMainCam(0f, true);
            return;
        }

        if (state is null) return;
        state.removePassagePoint(playing, chapterController.Uid + "_" + id);
        if (lastChapter && !isShortcut)
        {
            if (state.saveData.currentTheseeTransfo + state.saveData.currentAsterionTransfo != DialogController.DebugMaxTransfoLevel && id is "ppo2" or "ppo3")
                debugSetLevels(state, playing, 2);
            else if (id == "ppo0")
                state.addItemEvent(playing == eMainPerso.asterion ? DebugTransfoDoorAsterionItem : DebugTransfoDoorTheseeItem, playing);
        }
        var startPoints = 0;
        if (hasClepControl) startPoints = clepControl!.Settings.baseStartMinoPointsValue;
        else Debug.LogWarning(getStamp() + " No ClepsydreController, use default mino points setup", this);
        state.clearMinoPoints(startPoints);
        state.clearUTs();
        point.IsVisited = false;
        point.IsDestroyed = false;
        point.MapEventsHandled = false;

        if (type == KstPassagePoint.ePassagePointType.ppo && index == 0 && hasDialControl)
            dialControl!.launchDialogByUid(chapterController.Uid + "_ppo0_1");
        if (!hasAvatarControl) return;
        point.forceIsReadyForEvents();
        avatarControl!.teleportToPp(point, true);
        if (point.HasMediaRefs) point.loadAsyncMediaRefs();
        waitThenDoAction(() => point.IsMediaReady, () =>
        {
            state.setCurrentPp(playing, new KstPassagePoint(chapterController.thisChapter, playing, type, index));
            chapterController.debugSetCurrentMapPassagePoint(point);
            if (hasSndControl) sndControl!.onPpEntered(type, index);
            if (hasDialControl)
                dialControl!.launchByEnums(playing, chapterController.thisChapter,
                    type == KstPassagePoint.ePassagePointType.ppf ? eDialogType.ppf : eDialogType.ppo, index, 1);
        }, DestroyCancellationToken);
    }

    /// <summary>The last chapter's sub-map of a point: ppo 0 and 1 on A, ppo 2 and every ppf on B, ppo 3 on C (other ppo
    /// keep the current one); the loaded tiles are then cleared so that the sub-map streams in.</summary>
    private static void debugSelectSubMap(ChapterController chapterController, KstPassagePoint.ePassagePointType type, int index)
    {
        if (chapterController.MapBackgroundController is not MapBackgroundControllerLastChapter map) return;
        MapBackgroundControllerLastChapter.eCh5Map? subMap = type == KstPassagePoint.ePassagePointType.ppf
            ? MapBackgroundControllerLastChapter.eCh5Map.B
            : index switch
            {
                0 or 1 => MapBackgroundControllerLastChapter.eCh5Map.A,
                2 => MapBackgroundControllerLastChapter.eCh5Map.B,
                3 => MapBackgroundControllerLastChapter.eCh5Map.C,
                _ => null,
            };
        if (subMap is { } chosen) map.CurrentMap = chosen;
        map.clearCurrentMapTiles();
    }

    /// <summary>Raises the crystal charges by one.</summary>
    public void onDebugCristalBtnTouched()
    {
        CristalChargesCount++;
        mainUIPanel?.showCristalBtnChargesNb();
    }

    /// <summary>Stores avatar sizes 0, 1 and 2 while a chapter is open.</summary>
    public void onAvatarSizeDropdownValChanged(int newVal)
    {
        if (!ChapterController.isChapterOpened) return;
        if (newVal is >= 0 and <= 2) KstSavePrefs.setAvatarSize(newVal);
        if (hasAvatarControl) avatarControl!.updateAvatarSize();
    }

    /// <summary>Walks the breadcrumb; reports nothing.</summary>
    public void cm_LogBreadCrumb() { }
}
