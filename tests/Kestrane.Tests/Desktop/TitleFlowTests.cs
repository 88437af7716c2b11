using Kestrane.Desktop;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;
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

    private static MenuController Menu => KstQueries.getMenuController()!;

    private static MenuStartingHomePanel Title => Menu.startingHomePanel!;

    // The title is up and takes touches once its intro is over.
    private static bool IsTitleInteractive() => Title is { IsVisible: true, canvasGroup.Interactable: true };

    [Fact]
    public void FromTheFirstScene_TheTitleShowsStart_AndStartEntersChapter0WithThesee_WithTheHud()
    {
        using var rt = Boot();
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);

        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        var splash = GameObject.Find("Canvas")!;
        Assert.True(splash.ActiveSelf);
        rt.StepUntilBackground(IsTitleInteractive);
        Assert.False(splash.ActiveSelf);
        Assert.True(Title.startBtn!.ActiveSelf);
        Assert.False(Title.resumeBtn!.ActiveSelf);
        Assert.Null(SceneManager.GetSceneByName("preload"));

        Title.startBtn.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepUntilBackground(() => ChapterController.isChapterSetup());
        // The loading screen goes once the map has streamed its first tiles.
        rt.StepUntilBackground(() => !ScreenLoading.isScreenVisible());
        rt.StepFrames(4, TestRuntime.Frame);

        Assert.Equal("ch0_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.False(Title.parentCanvasGameObj!.ActiveSelf);
        Assert.False(ScreenLoading.isScreenVisible());
        // The new game enters chapter 0 for its ppo 0 dialog, which keeps the avatar hidden.
        Assert.False(KstQueries.getAvatarController()!.IsSymbolVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
        Assert.False(Menu.IsMenuVisible);
        Assert.False(MenuHomePanel.shouldDisplayFullHomePanel);
        Assert.True(KstSaveManager.getSaveState()!.saveData.isExistingGameSave);
        Assert.Equal(0, Menu.CristalChargesCount);
        Assert.Equal(["preload", "ch0_the"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AfterTheTutorial_TheSavedChapterLoadsBehindTheTitle_AndResumeKeepsIt()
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
        rt.StepUntilBackground(IsTitleInteractive);
        Assert.True(Title.resumeBtn!.ActiveSelf);
        Assert.False(Title.startBtn!.ActiveSelf);

        Title.resumeBtn.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepFrames(200, TestRuntime.Frame);

        Assert.Equal("ch1_ast", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.Equal(["preload", "ch1_ast"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.All(ChapterController.currentChapter.mapBackgroundController!.Transform.Children, tile => Assert.True(tile.GameObject.ActiveSelf));
        Assert.False(Menu.IsMenuVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
        Assert.False(PreloadController.isStartupFlow);
        Assert.Contains(_log.Warnings, e => e.Message?.ToString()?.EndsWith("no calibration wizard in this build; the light keeps its stored calibration", StringComparison.Ordinal) == true);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void StartOnTheTitle_WithAGameInProgress_AsksBeforeClearingIt()
    {
        using var rt = Boot();
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is not null);
        rt.StepUntilBackground(IsTitleInteractive);
        Assert.True(Title.startBtn!.ActiveSelf);
        // A game begun in an earlier run, its tutorial not over yet.
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isExistingGameSave = true;
        data.cristalChargesCount = 3;

        Title.startBtn.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepFrames(60, TestRuntime.Frame);

        Assert.IsType<MenuResetPanel>(Menu.ActivePanel);
        Assert.True(Menu.IsMenuVisible);
        Assert.Same(data, KstSaveManager.getSaveState()!.saveData);
        Assert.Equal(3, data.cristalChargesCount);
        Assert.False(ChapterController.isChapterSetup());
    }
}
