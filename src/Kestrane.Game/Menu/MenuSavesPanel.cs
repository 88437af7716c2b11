using Kestrane.Platform.Frames;
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The saves panel: lists the newest dated copies of the saved game, newest first and the newest selected, and after
/// the reset-save confirmation replaces the saved game by the chosen copy and enters its chapter. A copy that would
/// not load is refused before anything stops: the game goes on as it was and the panel says so.
/// </summary>
public class MenuSavesPanel : MenuPanel
{
    public const int maxOldSavesToDisplay = 20;
    private const string DateFormat = "yyyy_MM_ddTHH_mm_ss";
    private const string RowDateFormat = "yyyy/MM/dd HH:mm";

    /// <summary>One listed copy: its file name, the chapter digit after "ch" and the time in its name.</summary>
    public readonly record struct SaveFile(string name, int chapterIdx, DateTime dateTime);

    public RectTransform? containerRectTransform;
    public MenuResetSavePanel? resetSavePanel;
    public RectTransform? savesContainerRectTr;
    /// <summary>One row, kept inactive in the scene: a toggle with the chapter label (child 0) and the date (child 1).</summary>
    public GameObject? saveObjPrefab;
    public ToggleGroup? toggleGroup;
    public Button? loadBtn;
    /// <summary>Says that a copy could not be restored, or that there is none.</summary>
    public TextLabel? messageLabel;
    public readonly List<SaveFile> saveFiles = [];

    public override int getPanelDepth() => 2;

    public override void build()
    {
        base.build();
        toggleGroup ??= GetComponent<ToggleGroup>() ?? GameObject.AddComponent<ToggleGroup>();
        loadBtn?.OnClick.AddListener(onLoadOldSaveBtnTouched);
        saveObjPrefab?.SetActive(false);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        showMessage(null);
        loadOldSaves();
        if (containerRectTransform is not null) LayoutRebuilder.MarkLayoutForRebuild(containerRectTransform);
    }

    public override void changePersoStyle(eMainPerso perso, bool shouldFade)
    {
        collectAllDynamicUI();
        base.changePersoStyle(perso, shouldFade);
    }

    /// <summary>The dated copies of <paramref name="folder"/>, newest first, at most <paramref name="max"/>. A name that
    /// does not start with "ch", a digit and "_" is skipped with an error; one whose date does not parse is dated at the
    /// minimum date, so it comes last.</summary>
    public static List<SaveFile> listOldSaves(string folder, int max = maxOldSavesToDisplay)
    {
        var found = new List<SaveFile>();
        if (!GameFiles.DirectoryExists(folder)) return found;
        foreach (var entry in GameFiles.ListFiles(folder, KstSaveManager.DatedCopyPattern))
        {
            var name = Path.GetFileName(entry.Path);
            if (name.Length < 4 || !char.IsAsciiDigit(name[2]) || name[3] != '_')
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} {1} is not a dated copy (ch<chapter>_<date>.save), skipped", nameof(MenuSavesPanel), name));
                continue;
            }
            found.Add(new SaveFile(name, name[2] - '0', parseDate(name)));
        }
        // A stable sort: equal dates keep the directory's order.
        return found.OrderByDescending(f => f.dateTime).Take(max).ToList();
    }

    /// <summary>The time in a copy's name ("ch" + digit + "_" + yyyy_MM_ddTHH_mm_ss + ".save"), or the minimum date.</summary>
    public static DateTime parseDate(string name)
    {
        var stem = name.Replace(".save", "", StringComparison.Ordinal);
        stem = stem.Length > 4 ? stem[4..] : "";
        return DateTime.TryParseExact(stem, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : DateTime.MinValue;
    }

    public void loadOldSaves()
    {
        saveFiles.Clear();
        saveFiles.AddRange(listOldSaves(Application.PersistentDataPath + KstSaveManager.SaveBackupsFolder));
        refreshLayout();
    }

    public void refreshLayout()
    {
        if (savesContainerRectTr is not { } container) return;
        for (var i = container.Transform.ChildCount - 1; i >= 0; i--) Destroy(container.Transform.GetChild(i).GameObject);
        if (saveObjPrefab is null)
        {
            Debug.LogError(getStamp() + " no row template; the copies are not listed", this);
            return;
        }
        foreach (var file in saveFiles)
        {
            var row = Instantiate(saveObjPrefab, container.Transform);
            row.Name = file.name;
            row.SetActive(true);
            if (row.GetComponent<Toggle>() is { } toggle)
            {
                toggle.Group = toggleGroup;
                toggle.SetIsOnWithoutNotify(false);
            }
            // The chapter label reads its number from the row's provider.
            var chapterNumber = file.chapterIdx;
            if (row.GetComponentInChildren<KstChapterNumberProvider>(true) is { } provider) provider.chapterNumber = chapterNumber;
            var labels = row.GetComponentsInChildren<TextLabel>(true);
            if (labels.Count > 0) labels[0].Text = chapterText(chapterNumber);
            if (labels.Count > 1) labels[1].Text = file.dateTime.ToString(RowDateFormat, CultureInfo.InvariantCulture);
            row.Transform.SetAsLastSibling();
        }
        if (saveFiles.Count == 0) showMessage(uiText("menu.saves.none"));
        waitOneFrameThenDoAction(() =>
        {
            if (container.Transform.ChildCount > 0 && container.Transform.GetChild(0).GameObject.GetComponent<Toggle>() is { } first) first.IsOn = true;
        }, DestroyCancellationToken);
        changePersoStyle(menuController?.CurrentMenuPerso ?? currStylePerso, false);
    }

    private static string chapterText(int chapterIdx)
        => string.Format(CultureInfo.InvariantCulture, uiText("menu.saves.chapter"), chapterIdx);

    private static string uiText(string id)
        => Kestrane.Platform.Localization.LocalizedStrings.IsInitialized ? Kestrane.Platform.Localization.LocalizedStrings.GetString("ui", id) : id;

    public void showMessage(string? text)
    {
        if (messageLabel is null) return;
        messageLabel.Text = text ?? "";
        messageLabel.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    public void onLoadOldSaveBtnTouched()
    {
        menuController?.playMenuBtnSound();
        if (resetSavePanel is not null) menuController?.openPanel(resetSavePanel);
    }

    /// <summary>The chosen copy's file name, or none when no row is selected.</summary>
    public string? selectedSaveName()
    {
        if (savesContainerRectTr is not { } container) return null;
        for (var i = 0; i < container.Transform.ChildCount && i < saveFiles.Count; i++)
            if (container.Transform.GetChild(i).GameObject.GetComponent<Toggle>() is { IsOn: true }) return saveFiles[i].name;
        return null;
    }

    /// <summary>Replaces the saved game by the selected copy and enters its chapter; the reset-save panel calls it.</summary>
    public void confirmLoadOldSave()
    {
        if (selectedSaveName() is not { } name)
        {
            Debug.LogError(getStamp() + " curToggle was null, aborting loading old save", this);
            return;
        }
        var backupName = KstSaveManager.SaveBackupsFolder + "/" + name;
        var manager = KstSaveManager.manager;
        if (!manager.isRestorableBackup(backupName))
        {
            Debug.LogError(getStamp() + " the copy " + name + " cannot be restored; the game goes on as it was", this);
            menuController?.back(false);
            showMessage(uiText("menu.saves.failed"));
            return;
        }
        stopRunningGame();

        if (!manager.resetSaveToBackup(backupName))
            Debug.LogError(getStamp() + " the copy " + name + " was not restored; the current game is entered again", this);
        var state = KstSaveManager.getSaveState()!;
        var chapter = state.getCurrentChapter();
        var perso = state.getCurrentPerso();
        if (hasSwapControl) swapControl!.forceAtLightState(KstQueries.getLightStateByPerso(perso));

        var duringTutorial = !state.saveData.isTutorialOver;
        if (!duringTutorial)
        {
            MenuHomePanel.shouldDisplayFullHomePanel = true;
            menuController?.homePanel?.resetLowOpacityForLightSettings();
        }
        else
        {
            ChapterController.IsNextChapterPending = true;
            manager.clearSave();
            KstSaveManager.getSaveState()!.saveData.isExistingGameSave = false;
            ChapterController.setupForDialog(KstQueries.getDialogAtlas()?.getSection(perso, chapter, eDialogType.ppo, 0, 1));
            MenuHomePanel.shouldDisplayFullHomePanel = false;
            if (chapter == eChapter.zero) playTutorialMusic();
        }
        restoreInterface();

        if (menuController is { } hub)
        {
            hub.back(false);
            hub.back(false);
            hub.back(false);
            hub.hideMenu(false, null, true);
            hub.showMainUI(true);
            if (hub.startingHomePanel is { IsVisible: true } title) title.hidePanel(false);
        }
        ScreenLoading.showLoadingScreen();
        KstQueries.startupGameAt(chapter, perso, () => onChapterLoaded(duringTutorial), true);
    }

    private void stopRunningGame()
    {
        if (hasDialControl) dialControl!.killActiveDialog();
        if (hasVignControl) vignControl!.stopVignetting(false);
        if (ScenesLoader.isSceneAdded("module-cristal"))
        {
            if (hasDialControl && dialControl!.DialView?.InputWaitersManager is { } waiters) waiters.IsWaitingForCristal = false;
            ScenesLoader.removeScene("module-cristal", null, false);
        }
        if (hasAvatarControl) avatarControl!.unloadPassivePerso();
        if (hasUtControl) utControl!.destroyAllCurrentConsequencesAndActions();
        if (hasSndControl && sndControl!.sndCrystal is { IsRefsLoaded: true } crystal)
        {
            crystal.unloadCrystalSfxAssets();
            crystal.clearLowPassAndTransitionToDialogSnapshot();
        }
        if (hasDialControl && dialControl!.DialView?.InputWaitersManager is { } w) w.IsWaitingForUserInput = false;
        PreloadController.isStartupFlow = false;
        ChapterController.IsDuringEndCredits = false;
    }

    // The tutorial plays the home music, as a new game does.
    private void playTutorialMusic()
    {
        if (!hasSndControl || sndControl!.sndMusic is not { } music) return;
        if (music.isCh0RefsLoaded)
        {
            music.playCh0HomeLoop(0f);
            return;
        }
        music.loadCh0MusicTracksAsync().Forget(music);
        waitThenDoAction(() => music.isCh0RefsLoaded, () => music.playCh0HomeLoop(0f), DestroyCancellationToken);
    }

    // The HUD and the moon gauge as the restored game has them.
    private void restoreInterface()
    {
        var data = KstSaveManager.getSaveState()!.saveData;
        if (hasClepControl)
        {
            if (data.isMiniMoonBtnUnlocked) clepControl!.showMiniMoon();
            else clepControl!.hideMiniMoon();
        }
        if (menuController is not { } hub) return;
        hub.IsLockToggleVisible = data.isLightLockBtnUnlocked;
        if (data.isCrystalBtnUnlocked)
        {
            hub.CristalChargesCount = data.cristalChargesCount;
            hub.showCristalBtn(false);
        }
        else
        {
            hub.CristalChargesCount = 0;
            hub.hideCristalBtn();
        }
    }

    private void onChapterLoaded(bool duringTutorial)
    {
        var chapter = ChapterController.currentChapter;
        chapter?.MapBackgroundController?.disableMap();
        var avatar = KstQueries.getAvatarController();
        if (duringTutorial)
        {
            avatar?.hideAvatar();
            waitThenDoAction(() => !PreloadController.isStartupFlow, () => waitXSecondsThenDoAction(3f, () =>
            {
                if (chapter is { IsDestroyed: false }) chapter.MapBackgroundController?.enableMap();
                if (avatar is { IsDestroyed: false }) avatar.showAvatar(false);
            }), DestroyCancellationToken);
            return;
        }
        if (hasVignControl)
        {
            vignControl!.startVignetting();
            vignControl.showVignetting();
        }
        if (chapter is not null)
            waitThenDoAction(() => avatar is null || avatar.isSymbolLoaded, () =>
            {
                if (chapter.IsDestroyed) return;
                chapter.setupFromSaveState();
                chapter.MapBackgroundController?.enableMap();
            }, DestroyCancellationToken);
    }
}
