using Kestrane.Desktop;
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
        Runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "game",
            BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = RepositoryContent.Folder,
        });
    }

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
        Runtime.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        var open = ChapterController.currentChapter!;
        Assert.Equal(KstEnums.chAndMainPersoToLabel(chapter, perso), open.Uid);
        return open;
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
