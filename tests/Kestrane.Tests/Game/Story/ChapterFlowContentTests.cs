/*
 * Plays the chapter flow on the shipped content, from boot and title into an open chapter. The
 * constructor replaces process-wide services (light sensor, memory figures, assets) before a test
 * boots its runtime, and Dispose puts defaults back. ResumeAt edits the save, presses Resume and
 * steps until the chapter is set up and the loading screen is gone. From there one test checks a
 * replayed dialog and an untouched save, the other the night swap that leads into chapter 2.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Story;

/// <summary>The chapter flow over the shipped content: the real first scene "game", a saved game continued from the title.</summary>
public sealed class ChapterFlowContentTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    private readonly SimulatedLightSensor _light = new(SimulatedLightSensor.DayLux);

    public ChapterFlowContentTests()
    {
        LightSensors.Use(_light);
        // Below 1024 MB no chapter loads behind the title: Resume opens it.
        File.WriteAllText(Path.Combine(_data.Path, "meminfo"), "MemTotal:       524288 kB\n");
        // The file written above stands in the proc root as the system's memory report: 524288 kB
        // is 512 MB, under the 1024 MB limit.
        SystemInfo.ProcRoot = _data.Path;
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
    }

    public void Dispose()
    {
        // These settings are static, so a value left behind would reach the next test. The proc
        // root leaves the temporary folder before that folder is deleted.
        SystemInfo.ProcRoot = "/proc";
        LightSensors.Use(new SimulatedLightSensor());
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private Runtime Boot() => ContentGame.Boot(_data.Path);

    private static MenuStartingHomePanel? Title => KstQueries.getMenuController()?.startingHomePanel;

    /// <summary>Writes a saved game past the tutorial in <paramref name="chapter"/>, resumes it from the title and waits until its map shows.</summary>
    private static KstSaveState ResumeAt(Runtime rt, eChapter chapter, eMainPerso perso, Action<KstSaveState>? more = null)
    {
        // The save has to be edited before Resume is pressed, since the chapter and character to
        // open are taken from it.
        var state = KstSaveManager.getSaveState()!;
        state.saveData.isExistingGameSave = true;
        state.saveData.isTutorialOver = true;
        state.saveData.currentChapter = chapter;
        state.saveData.currentPerso = perso;
        // The caller's edits run after the common ones, so a test can override them.
        more?.Invoke(state);
        // A visible title isn't enough: its canvas group must also accept input before the button
        // is invoked.
        rt.StepUntilBackground(() => Title is { IsVisible: true, canvasGroup.Interactable: true });
        Title!.resumeBtn!.GetComponent<Button>()!.OnClick.Invoke();
        StartupCalibration.Continue(rt);
        rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Assert.Equal(KstEnums.chAndMainPersoToLabel(chapter, perso), ChapterController.currentChapter!.Uid);
        return state;
    }

    [Fact]
    public void Chapter1OfAsterion_BeforeTheLightLock_ReplaysReactionPoint3_AndKeepsTheSavedGame()
    {
        using var rt = Boot();
        // The visit belongs to thesee while the game resumes as asterion. It goes into the save
        // before the resume and is looked up afterwards, to show that the resume didn't lose it.
        var visit = new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 1);
        var state = ResumeAt(rt, eChapter.un, eMainPerso.asterion, s =>
        {
            s.saveData.isLightLockBtnUnlocked = false;
            s.addVisitedPassagePoint(eMainPerso.thesee, visit);
        });

        var dialog = KstQueries.getDialogController()!;
        rt.StepUntilBackground(() => dialog.ActiveDialog);
        Assert.Equal((eDialogType.pr, 3, eMainPerso.asterion), (dialog.lineHead!.dialogType, dialog.lineHead.dialogTypeIdx, dialog.lineHead.dialogPerso));
        // Same instance, not just equal content: the resume didn't put a new save state in place
        // of the edited one.
        Assert.Same(state, KstSaveManager.getSaveState());
        Assert.True(state.isPpVisited(visit));
        Assert.Equal(eChapter.un, state.getCurrentChapter());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void WaitingForTheNightInChapter1_EntersChapter2AtItsPpo0AfterTheSwap_AndPlaysItsEntryDialog()
    {
        using var rt = Boot();
        var state = ResumeAt(rt, eChapter.un, eMainPerso.thesee);
        var hall = KstQueries.getDialogAtlas()!.getSection(eMainPerso.thesee, eChapter.un, eDialogType.ppo, 1, 1)!;
        // The waiting choice is found by its select event. Single stops the test if the shipped
        // section has none or more than one.
        var wait = hall.choices.Single(c => c.evts.Any(e => e.type == eDialogEventType.select));

        // The choice is handed straight to the chapter, with ppo 1 and section 1 as its origin, so
        // the dialog needn't be played up to it.
        ChapterController.currentChapter!.onChoiceMade(KstDialogChoice.eDialogChoice.b, new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 1), 1, wait);
        _light.Lux = SimulatedLightSensor.NightLux;
        // The two waits are separate so that the order is checked: night first brings ch1_ast, and
        // ch2_the comes after it. The light stays at night until chapter 2 is on screen.
        rt.StepUntilBackground(() => ChapterController.currentChapter?.Uid == "ch1_ast" && ChapterController.isChapterSetup());
        rt.StepUntilBackground(() => ChapterController.currentChapter?.Uid == "ch2_the" && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        _light.Lux = SimulatedLightSensor.DayLux;

        var chapter = ChapterController.currentChapter!;
        Assert.False(chapter.IsDialogsMissing);
        var avatar = KstQueries.getAvatarController()!;
        rt.StepUntilBackground(() => chapter.IsAvatarRdyOnChapterEnter);
        var ppo0 = chapter.getPassagePoint(PpType.ppo, 0)!;
        // The avatar is compared with ppo 0's teleport target and not with the point itself, with
        // a tolerance of 1.5 units.
        Assert.True(System.Numerics.Vector3.Distance(avatar.Transform.Position, ppo0.teleportTarget!.Position) < 1.5f);
        Assert.Equal((eChapter.deux, eMainPerso.thesee), (state.getCurrentChapter(), state.getCurrentPerso()));
        Assert.Null(state.getCurrentPp(eMainPerso.asterion));

        // The chapter opens on ppo 0's first section.
        var dialog = KstQueries.getDialogController()!;
        rt.StepUntilBackground(() => dialog.ActiveDialog && dialog.lineHead is not null);
        Assert.Equal((eDialogType.ppo, 0, eMainPerso.thesee), (dialog.lineHead!.dialogType, dialog.lineHead.dialogTypeIdx, dialog.lineHead.dialogPerso));
        Assert.DoesNotContain(_log.Warnings, w => w.Message.EndsWith("map tile detection failed", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
