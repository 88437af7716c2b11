using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class TitleFlowTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();
    private readonly List<string> _loaded = [];

    public TitleFlowTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        SystemInfo.ProcRoot = "/proc";
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    private Runtime Boot() => Runtime.Start(new RuntimeOptions
    {
        FirstScene = "game",
        BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
        Paths = AppPaths.Under(_data.Path),
        HookAssemblies = DesktopScenes.ComponentAssemblies,
        ContentRoot = RepositoryContent.Folder,
    });

    [Fact]
    public void FromTheFirstScene_TheTitleIntroPlays_ThenTheNewGameContinuesIntoChapter0WithThesee()
    {
        using var rt = Boot();
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);

        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        var title = GameObject.Find("Canvas")!;
        Assert.True(title.ActiveSelf);
        rt.StepUntilBackground(() => ChapterController.isChapterSetup());
        rt.StepFrames(4, TestRuntime.Frame);

        Assert.Equal("ch0_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.False(title.ActiveSelf);
        Assert.Null(SceneManager.GetSceneByName("preload"));
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.True(KstQueries.getAvatarController()!.IsSymbolVisible);
        Assert.Contains(_log.Entries, e => e.Message?.ToString() == "No title menu yet: continuing the saved game at ch0_the");
        Assert.Equal(["preload", "ch0_the"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AfterTheTutorial_TheSavedChapterLoadsBehindTheTitle_AndContinueKeepsIt()
    {
        File.WriteAllText(Path.Combine(_data.Path, "meminfo"), "MemTotal:       4194304 kB\n");
        SystemInfo.ProcRoot = _data.Path;
        using var rt = Boot();
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isTutorialOver = true;
        data.currentChapter = eChapter.un;
        data.currentPerso = eMainPerso.asterion;

        rt.StepUntilBackground(() => ChapterController.isChapterSetup());
        Assert.True(PreloadController.isPreloadSceneLoaded);
        Assert.False(ScreenLoading.isScreenVisible());
        rt.StepUntilBackground(() => _log.Entries.Any(e => e.Message?.ToString()?.StartsWith("No title menu yet", StringComparison.Ordinal) == true));
        rt.StepFrames(200, TestRuntime.Frame);

        Assert.Equal("ch1_ast", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.Equal(["preload", "ch1_ast"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.All(ChapterController.currentChapter.mapBackgroundController!.Transform.Children, tile => Assert.True(tile.GameObject.ActiveSelf));
        Assert.Empty(_log.Errors);
    }
}
