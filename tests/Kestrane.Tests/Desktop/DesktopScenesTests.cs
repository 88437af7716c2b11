/*
 * Loads the scenes of the repository's content folder in a real runtime and checks that they
 * start, that the demo scene boots the engine and moves on its clock, and that its button answers
 * a click. The asset catalogue and physics settings are static, so the constructor installs them
 * before a scene loads and Dispose clears them for the next test. Each test owns its runtime,
 * which ends before Dispose runs.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class DesktopScenesTests : IDisposable
{
    // The scenes name assets and layers, so they load with the content folder's catalogue and physics settings.
    public DesktopScenesTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        Physics3D.Use(DesktopPhysics.LoadSettings(RepositoryContent.Folder));
    }

    public void Dispose()
    {
        Assets.Use(null);
        Physics3D.Use(null);
    }

    [Fact]
    public void ContentScenesAndCatalogue_AllLoad()
    {
        var assets = DesktopAssets.Create(RepositoryContent.Folder);
        Assert.NotNull(assets);
        // Each scene gets a turn as the first scene. The runtime is disposed at the end of each
        // pass, so two never overlap and a scene cannot lean on one loaded before it.
        foreach (var (name, _) in DesktopScenes.CreateBuildList(RepositoryContent.Folder))
        {
            using var rt = Runtime.Start(new RuntimeOptions { FirstScene = name, BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder) });
            Assert.Equal(name, SceneManager.ActiveScene.Name);
        }
    }

    [Fact]
    public void Demo_LoadsShapes_BootsTheEngine_AndSpinnerTurnsOnTheEngineClock()
    {
        // Declared before the runtime so that it is disposed after it: the folder is deleted only
        // once nothing runs on it.
        using var data = new TempFolder();
        using var rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "demo",
            BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
            Paths = AppPaths.Under(data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = RepositoryContent.Folder,
        });
        var pivot = GameObject.Find("Pivot")!.Transform;
        var spinner = pivot.GameObject.GetComponent<DemoSpinner>()!;
        // The boot does part of its work in the background, so the wait comes before the angle is
        // read; otherwise the measured time would include frames in which the spinner may not turn
        // yet.
        rt.StepUntilBackground(() => EngineManager.isLive() && spinner.isReady());
        var before = pivot.EulerAngles.Z;

        rt.StepFrames(30, 1f / 60f);

        Assert.NotNull(SceneManager.GetSceneByName("resource-engine"));
        Assert.True(GameObject.FindObjectsOfType<ShapeRenderer>().Count >= 3);
        Assert.NotNull(GameObject.FindObjectOfType<SpriteRenderer>()!.Sprite);
        Assert.NotNull(Camera.Main);
        // 30 frames of 1/60 s are half a second, and 45 degrees in that time means 90 degrees a
        // second.
        Assert.Equal(before + 45f, pivot.EulerAngles.Z, 2);
    }

    [Fact]
    public void Demo_ButtonClick_RelabelsTheButtonAndRecoloursThePanel()
    {
        // The click position below depends on Screen.Height, so the size must be the default
        // before the scene lays out its canvas.
        Screen.Reset();
        using var rt = Runtime.Start(new RuntimeOptions { FirstScene = "demo", BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder) });
        using var input = new InputFeeder(rt);
        Assert.NotNull(EventSystem.Current);
        var label = GameObject.Find("Canvas/Button/Label")!.GetComponent<TextLabel>()!;
        var panel = GameObject.Find("Canvas/Panel")!.GetComponent<Image>()!;
        Assert.Equal("Click me", label.Text);

        // The button's centre: (1150, 390) from the top-left of a 1280 × 720 screen.
        var centre = new System.Numerics.Vector2(1150f, Screen.Height - 390f);
        // The press and the release each need a frame of their own for the event system to see
        // both. The label then counts the click and the panel turns green.
        input.Press(centre);
        rt.StepFrames(1, 1f / 60f);
        input.Release();
        rt.StepFrames(1, 1f / 60f);

        Assert.Equal("Clicked 1", label.Text);
        Assert.Equal(Color.ParseHex("#2ECC71"), panel.Color);
    }
}
