using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Support;

/// <summary>The real first scene "game" over the repository's content, headless, with a simulated light sensor and its
/// data in a temporary folder; <see cref="ResumeAt"/> continues a saved game from the title.</summary>
public sealed class ContentGame : IDisposable
{
    private readonly TempFolder _data = new();

    public ContentGame(float lux = SimulatedLightSensor.DayLux)
    {
        Light = new SimulatedLightSensor(lux);
        LightSensors.Use(Light);
        // Below 1024 MB no chapter loads behind the title: Resume opens it.
        File.WriteAllText(Path.Combine(_data.Path, "meminfo"), "MemTotal:       524288 kB\n");
        SystemInfo.ProcRoot = _data.Path;
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        Runtime = Boot(_data.Path);
    }

    /// <summary>Starts the runtime on <paramref name="firstScene"/> of the content's build list, with its data under
    /// <paramref name="dataFolder"/>; the caller sets up assets, sensors and the rest.</summary>
    public static Runtime Boot(string dataFolder, string firstScene = "game") => Runtime.Start(new RuntimeOptions
    {
        FirstScene = firstScene,
        BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
        Paths = AppPaths.Under(dataFolder),
        HookAssemblies = DesktopScenes.ComponentAssemblies,
        ContentRoot = RepositoryContent.Folder,
    });

    public SimulatedLightSensor Light { get; }

    public Runtime Runtime { get; }

    /// <summary>Writes a saved game past the tutorial and the light lock in <paramref name="chapter"/>, resumes it from
    /// the title and waits until its map shows.</summary>
    public ChapterController ResumeAt(eChapter chapter, eMainPerso perso)
    {
        var state = KstSaveManager.getSaveState()!;
        state.saveData.isExistingGameSave = true;
        state.saveData.isTutorialOver = true;
        state.saveData.isLightLockBtnUnlocked = true;
        state.saveData.currentChapter = chapter;
        state.saveData.currentPerso = perso;
        Runtime.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        KstQueries.getMenuController()!.startingHomePanel!.resumeBtn!.GetComponent<Button>()!.OnClick.Invoke();
        StartupCalibration.Continue(Runtime);
        Runtime.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        var open = ChapterController.currentChapter!;
        Assert.Equal(KstEnums.chAndMainPersoToLabel(chapter, perso), open.Uid);
        return open;
    }

    /// <summary>From the title of a fresh game, resumes chapter 1 of Thesee past the tutorial with its first opening
    /// point visited, and waits until its map has settled.</summary>
    public static void ResumeChapter1AfterItsOpening(Runtime rt)
    {
        var state = KstSaveManager.getSaveState()!;
        state.saveData.isTutorialOver = true;
        state.saveData.currentChapter = eChapter.un;
        state.saveData.currentPerso = eMainPerso.thesee;
        state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 0));
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        KstQueries.getMenuController()!.startingHomePanel!.resumeBtn!.GetComponent<Button>()!.OnClick.Invoke();
        StartupCalibration.Continue(rt);
        rt.StepUntilBackground(() => ChapterController.currentChapter is { } c && c.GameObject.Scene.Name == "ch1_the" && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        rt.StepFrames(60, TestRuntime.Frame);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        SystemInfo.ProcRoot = "/proc";
        LightSensors.Use(new SimulatedLightSensor());
        Assets.Use(null);
        _data.Dispose();
    }
}
