/*
 * Starts the game through the developer set-ups GameSetupDialog and GameSetupMap, which drop the
 * player straight into a chosen chapter, character and passage point. Start builds a BootWorld
 * whose first scene holds the controllers and the configured set-up, then makes the engine live.
 * From there a test steps frames, often until a given entry shows up in BootJournal, and compares
 * the journal, the saved game and the static controllers with what the set-up asked for. Those
 * statics are shared, so the world is disposed after each test.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class GameSetupDeveloperTests : IDisposable
{
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Filled by Start and disposed without a null check, so a test in this class has to call
    /// Start.
    /// </summary>
    private BootWorld _world = null!;

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    // The set-up is built once its fields are set, as a scene document would have it.
    private static T Add<T>(SceneBuilder b, Action<T> configure) where T : GameSetup
    {
        var holder = b.Create("[setup]");
        // On an active holder AddComponent would build the set-up at once, before configure had
        // filled in its fields.
        holder.SetActive(false);
        var setup = holder.AddComponent<T>();
        configure(setup);
        holder.SetActive(true);
        return setup;
    }

    /// <summary>
    /// The save delegate edits the saved game the world starts with, so it gives the values the
    /// set-up finds, not the final ones. The engine is already live on return.
    /// </summary>
    private void Start<T>(Action<T> configure, bool withDialog = true, Action<KstSaveState>? save = null) where T : GameSetup
    {
        _world = new BootWorld(b =>
        {
            if (withDialog) b.Create("[dialog]").AddComponent<DialogController>();
            // This 3 comes back later as the flash dialog count of both characters.
            b.Create("[ut]").AddComponent<UTController>().settings.flashesNbForGenericDialogAfter = 3;
            Add(b, configure);
        }, save: save);
        _world.GoLive();
    }

    /// <summary>
    /// Looked up again on each use, so it follows whichever state the manager holds at that moment.
    /// </summary>
    private static KstSaveState.KstSaveData Data => KstSaveManager.getSaveState()!.saveData;

    /// <summary>
    /// The player's character gets the level given, and the other one gets what the chapter calls
    /// for. Playing thesee in chapter quatre at level 2 gives 2 and 2; playing asterion in trois at
    /// 5 leaves thesee at 0; playing thesee at 0 in un still raises asterion to 1.
    /// </summary>
    [Theory]
    [InlineData(eChapter.quatre, eMainPerso.thesee, 2, 2, 2)]
    [InlineData(eChapter.trois, eMainPerso.asterion, 5, 0, 5)]
    [InlineData(eChapter.un, eMainPerso.thesee, 0, 0, 1)]
    public void AGivenTransformationLevel_ResetsBothLevels_ThenRaisesThePlayersAndTheOthersUpToTheChapter(eChapter chapter, eMainPerso perso, int level, int thesee, int asterion)
    {
        Start<GameSetupDialog>(s => { s.chapter = chapter; s.perso = perso; s.transfoLevel = level; }, save: state =>
        {
            // Both start at 4, above most of the expected results, so raising without resetting
            // first would be caught.
            state.saveData.currentTheseeTransfo = 4;
            state.saveData.currentAsterionTransfo = 4;
        });
        _world.Step(3);

        var state = KstSaveManager.getSaveState()!;
        Assert.Equal(thesee, state.getTransfoLevel(eMainPerso.thesee));
        Assert.Equal(asterion, state.getTransfoLevel(eMainPerso.asterion));
    }

    /// <summary>
    /// With no level given nothing is reset: asterion, the player, goes from 1 to 3 and thesee from
    /// 1 to 4. Starting at 1 instead of 0 shows that the saved levels are built upon.
    /// </summary>
    [Fact]
    public void InTheLastChapterWithoutALevel_ThePlayerRisesTwiceAndTheOtherThrice_FromTheSavedLevels_AndItsPpo3LocksTheVignetting()
    {
        Start<GameSetupMap>(s => { s.startupChapter = eChapter.cinq; s.startupPerso = eMainPerso.asterion; s.ppType = KstPassagePoint.ePassagePointType.ppo; s.ppNum = 3; },
            save: state => { state.saveData.currentTheseeTransfo = 1; state.saveData.currentAsterionTransfo = 1; });
        _world.Step(3);

        var state = KstSaveManager.getSaveState()!;
        Assert.Equal(3, state.getTransfoLevel(eMainPerso.asterion));
        Assert.Equal(4, state.getTransfoLevel(eMainPerso.thesee));
        Assert.True(Data.isLastChapterVignettingLocked);
        Assert.True(Data.isExistingGameSave);
        Assert.True(Data.isTutorialOver);
    }

    [Fact]
    public void GameSetupDialog_WithoutAChapter_WarnsAndSwapsToItsOwn_ThenLaunchesTheSectionOnThePoint_WithItsItems()
    {
        Start<GameSetupDialog>(s =>
        {
            s.chapter = eChapter.un;
            s.perso = eMainPerso.asterion;
            // The section is chosen apart from the passage point: no point is set here, and the
            // game still enters ppf 0.
            s.sectionIndex = 2;
            s.items = ["key", "rope"];
            s.isCrystalBtnUnlocked = false;
            s.isLightLockBtnUnlocked = false;
        });
        var avatar = KstQueries.getAvatarController()!;
        // Two frames in, the swap has been asked for but the chapter is not there yet, and the
        // avatar's dialog lock is already off.
        _world.Step(2);
        Assert.True(ChapterController.IsNextChapterPending);
        Assert.Equal(AvatarController.eDialogLocker.noDialog, avatar.dialogLocker);

        _world.StepUntil(() => BootJournal.Steps().Contains("onPpEntered ppf 0"));
        _world.Step(1);

        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Missing chapter, loading the one from GameSetupDialog data", StringComparison.Ordinal));
        var steps = BootJournal.Steps();
        // Takes the journal up to the chapter's own load and drops the scene loads and crystal
        // button entries, which leaves the order of the set-up's steps: vignette first, swap last.
        Assert.Equal(["solveVignetteColor", "hideCristalBtn", "startVignetting", "showVignetting", "swap ch1_ast loading=True"], steps.TakeWhile(s => !s.StartsWith("loaded ch1", StringComparison.Ordinal))
            .Where(s => !s.StartsWith("loaded", StringComparison.Ordinal) && !s.StartsWith("showCristalBtn", StringComparison.Ordinal)));
        // The interface has to be back before the point is entered, and the camera moves after
        // that.
        Assert.Equal(["showMainUI True", "onPpEntered ppf 0", "blendToMainCam 0 True"], steps.SkipWhile(s => s != "showMainUI True").Take(3));
        var dialog = KstQueries.getDialogController()!;
        Assert.Equal(["key", "rope"], dialog.currentDialogItems);
        Assert.Equal((eMainPerso.asterion, eChapter.un, eDialogType.ppf, 0), (dialog.lineHead!.dialogPerso, dialog.lineHead.dialogChapter, dialog.lineHead.dialogType, dialog.lineHead.dialogTypeIdx));
        // Same instance, not an equal copy: the chapter's current point must be the object the
        // chapter itself hands out.
        Assert.Same(ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 0), ChapterController.currentChapter.currentMapPassagePoint);
        Assert.False(ScreenLoading.isScreenVisible());
        // Both counters take the value 3 given to the UTController in Start, whichever character
        // is played.
        Assert.Equal(3, Data.genericFlashDialogAsterionCount);
        Assert.Equal(3, Data.genericFlashDialogTheseeCount);
        Assert.False(Data.isCrystalBtnUnlocked);
        Assert.False(KstQueries.getMenuController()!.IsLockToggleVisible);
        Assert.True(MenuHomePanel.shouldDisplayFullHomePanel);
        Assert.True(Data.isTutorialOver);
    }

    [Fact]
    public void ADialogOnTheLastPpo_SavesWithBackups_ThenMarksTheSavedGameVolatile()
    {
        Start<GameSetupDialog>(s => { s.chapter = eChapter.un; s.perso = eMainPerso.thesee; s.ppType = KstPassagePoint.ePassagePointType.ppo; s.ppIndex = 1; });
        _world.StepUntil(() => ChapterController.isChapterSetup());
        // Entries before this index belong to the start and the swap, which may save too; skipping
        // them leaves what the passage point causes.
        var from = _log.Entries.Count;

        _world.StepUntil(() => BootJournal.Steps().Contains("onPpEntered ppo 1"));

        // Written with its backups (kept as they were while the swap's mark is on), then marked volatile.
        var after = _log.Entries.Skip(from).Select(e => e.Message?.ToString() ?? "").ToList();
        // Either message counts as the write. FindIndex gives -1 for no match, so the assertion
        // below fails when the write is missing, when the mark is missing and when the mark comes
        // first. The log is then printed as the failure text.
        var written = after.FindIndex(m => m.Contains("backups kept as they were", StringComparison.Ordinal) || m.Contains("Save backup created/updated!", StringComparison.Ordinal));
        var volatileMark = after.FindIndex(m => m.Contains("Setting save volatile: True", StringComparison.Ordinal));
        Assert.True(written >= 0 && volatileMark > written, string.Join("\n", after));
    }

    /// <summary>
    /// The step decides the outcome: before the end of ppf 1 the tutorial is still running and the
    /// next launch is to show the no-save panel; after it both are reversed.
    /// </summary>
    [Theory]
    [InlineData(KstQueries.eTutoStep.pre_ch0_the_ppf1_end, false)]
    [InlineData(KstQueries.eTutoStep.post_ch0_the_ppf1_end, true)]
    public void GameSetupDialogInChapterZero_SetsTheTutorialStep_AndTheTutorialIsOverOnlyAfterItsStep(KstQueries.eTutoStep step, bool over)
    {
        Start<GameSetupDialog>(s => { s.chapter = eChapter.zero; s.startingTutoStep = step; s.setTutoLock = true; });
        _world.StepUntil(() => BootJournal.Steps().Contains("onPpEntered ppf 0"));

        Assert.Equal(step, KstQueries.tutoStep);
        Assert.Equal(over, Data.isTutorialOver);
        Assert.Equal(!over, Data.shouldShowNoSavePanelOnNextLaunch);
        // Comes from setTutoLock and holds for both steps, so it does not depend on the tutorial
        // being over.
        Assert.True(Data.isTutorialVignettingLock);
        Assert.Equal(["loadCh0Music", "playCh0HomeLoop 0", "playCh0OtherLoops", "fadeInCh0StringsLoop"],
            BootJournal.Steps().SkipWhile(s => s != "loadCh0Music").Take(4));
    }

    /// <summary>
    /// Uses the same early step that leaves the tutorial unfinished with GameSetupDialog;
    /// GameSetupMap marks it over regardless, while still keeping the step.
    /// </summary>
    [Fact]
    public void GameSetupMapInChapterZero_MarksTheTutorialOver_AndPutsTheAvatarOnItsPoint_ThenHidesTheLoadingScreen()
    {
        Start<GameSetupMap>(s => { s.startupChapter = eChapter.zero; s.startingTutoStep = KstQueries.eTutoStep.pre_ch0_the_ppf1_end; });
        var avatar = KstQueries.getAvatarController()!;

        _world.StepUntil(() => BootJournal.Steps().Contains("blendToMainCam 0 True"));
        // One more frame, because the loading screen is checked after the camera blend and not in
        // the same frame.
        _world.Step(1);

        Assert.Contains("swap ch0_the loading=True", BootJournal.Steps());
        Assert.True(Data.isTutorialOver);
        Assert.False(Data.shouldShowNoSavePanelOnNextLaunch);
        Assert.Equal(KstQueries.eTutoStep.pre_ch0_the_ppf1_end, KstQueries.tutoStep);
        Assert.Equal(AvatarController.eDialogLocker.noDialog, avatar.dialogLocker);
        Assert.True(avatar.IsSymbolVisible);
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.Contains("showMainUI True", BootJournal.Steps());
        Assert.DoesNotContain(_log.Errors, e => e.Message.Contains("map position", StringComparison.Ordinal));
    }
}
