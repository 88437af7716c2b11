using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using PpType = KstPassagePoint.ePassagePointType;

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
        SystemInfo.ProcRoot = _data.Path;
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
    }

    public void Dispose()
    {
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
        var state = KstSaveManager.getSaveState()!;
        state.saveData.isExistingGameSave = true;
        state.saveData.isTutorialOver = true;
        state.saveData.currentChapter = chapter;
        state.saveData.currentPerso = perso;
        more?.Invoke(state);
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
        var visit = new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 1);
        var state = ResumeAt(rt, eChapter.un, eMainPerso.asterion, s =>
        {
            s.saveData.isLightLockBtnUnlocked = false;
            s.addVisitedPassagePoint(eMainPerso.thesee, visit);
        });

        var dialog = KstQueries.getDialogController()!;
        rt.StepUntilBackground(() => dialog.ActiveDialog);
        Assert.Equal((eDialogType.pr, 3, eMainPerso.asterion), (dialog.lineHead!.dialogType, dialog.lineHead.dialogTypeIdx, dialog.lineHead.dialogPerso));
        Assert.Same(state, KstSaveManager.getSaveState());
        Assert.True(state.isPpVisited(visit));
        Assert.Equal(eChapter.un, state.getCurrentChapter());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void WaitingForTheNightInChapter1_EntersChapter2AtItsPpo0AfterTheSwap_AndItsMapPlaysWithoutDialogs()
    {
        using var rt = Boot();
        var state = ResumeAt(rt, eChapter.un, eMainPerso.thesee);
        var hall = KstQueries.getDialogAtlas()!.getSection(eMainPerso.thesee, eChapter.un, eDialogType.ppo, 1, 1)!;
        var wait = hall.choices.Single(c => c.evts.Any(e => e.type == eDialogEventType.select));

        ChapterController.currentChapter!.onChoiceMade(KstDialogChoice.eDialogChoice.b, new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 1), 1, wait);
        _light.Lux = SimulatedLightSensor.NightLux;
        rt.StepUntilBackground(() => ChapterController.currentChapter?.Uid == "ch1_ast" && ChapterController.isChapterSetup());
        rt.StepUntilBackground(() => ChapterController.currentChapter?.Uid == "ch2_the" && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        _light.Lux = SimulatedLightSensor.DayLux;

        var chapter = ChapterController.currentChapter!;
        Assert.True(chapter.IsDialogsMissing);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" The dialog database has no dialogs for ch2_the: it opens without an entry dialog", StringComparison.Ordinal));
        var avatar = KstQueries.getAvatarController()!;
        rt.StepUntilBackground(() => chapter.IsAvatarRdyOnChapterEnter && chapter.IsFirstMapZoomDone);
        Assert.True(avatar.IsSymbolVisible);
        var ppo0 = chapter.getPassagePoint(PpType.ppo, 0)!;
        Assert.True(System.Numerics.Vector3.Distance(avatar.Transform.Position, ppo0.teleportTarget!.Position) < 1.5f);
        Assert.False(chapter.isDialogActive());
        Assert.Equal((eChapter.deux, eMainPerso.thesee), (state.getCurrentChapter(), state.getCurrentPerso()));
        Assert.Null(state.getCurrentPp(eMainPerso.asterion));
        Assert.False(GameObject.FindObjectOfType<VignettingController>()!.isVignettingStopped());

        // The map takes taps: the avatar walks towards a spot of the path.
        var spot = ppo0.Transform.Position + new System.Numerics.Vector3(3f, 0f, 0f);
        avatar.moveAvatarOnTouch(MapCameras.getMainCamera()!.WorldToScreenPoint(spot), false);
        rt.StepFrames(2, TestRuntime.Frame);
        Assert.True(avatar.isAvatarMoving());
        // The chapter-entry zoom shows more than the map: its tiles stream up to the edges without a failure.
        Assert.DoesNotContain(_log.Warnings, w => w.Message.EndsWith("map tile detection failed", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
