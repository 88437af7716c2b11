/*
 * Checks how ScreenObject shows, hides and takes keys, how ScreensManager finds, opens, closes and
 * loads screens, and how ScreenLoading works with its two loaders. Many tests run on a bare
 * GameHarness with screens built by hand; others use GameScenes because the screen has to arrive
 * with a scene, and the last one starts a runtime on the authored scenes. Harness also creates the
 * input feeder, so it must run before StepUntilReady and Release, which use those fields. Screens
 * need some frames to become ready, which is why many tests wait before they show one.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class ScreensTests : IDisposable
{
    /// <summary>
    /// Where a hidden screen is parked: hiding moves it down by 3000 as well as disabling its
    /// canvases.
    /// </summary>
    private static readonly Vector3 Hidden = new(0f, -3000f, 0f);
    private readonly LogRecorder _log = new();
    private GameHarness? _harness;
    private GameScenes? _scenes;
    private InputFeeder? _input;

    /// <summary>
    /// The feeder was built on the harness runtime, so it goes before the harness. Fields that a
    /// test did not fill are skipped.
    /// </summary>
    public void Dispose()
    {
        _input?.Dispose();
        _harness?.Dispose();
        _scenes?.Dispose();
        _log.Dispose();
    }

    private GameHarness Harness()
    {
        _harness = new GameHarness();
        _input = new InputFeeder(_harness.Runtime);
        return _harness;
    }

    // Canvases go on before the screen component: a screen takes them when it is built.
    private static T AddScreen<T>(GameObject go, params string[] canvasNames) where T : ScreenObject
    {
        // Without names, one canvas called "canvas" is added, so the screens built here have at
        // least one.
        foreach (var name in canvasNames.Length == 0 ? ["canvas"] : canvasNames)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<Canvas>();
        }
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The two flags are set after the component is built but before any frame is stepped.
    /// </summary>
    private ScreenObject Screen(string name, bool sticky = false, bool dontHide = false, params string[] canvasNames)
    {
        var screen = AddScreen<ScreenObject>(new GameObject(name), canvasNames);
        screen.sticky = sticky;
        screen.dontHideOtherOnShow = dontHide;
        return screen;
    }

    /// <summary>
    /// Fails here if an object is still not ready when the limit of 30 is reached, instead of
    /// letting a later check fail for a less obvious reason.
    /// </summary>
    private void StepUntilReady(params EngineObject[] objects)
        => Assert.True(_harness!.Runtime.StepUntil(() => objects.All(o => o.isReady()), 30, TestRuntime.Frame) >= 0);

    /// <summary>
    /// Includes canvases on inactive children. It is also true for a screen without canvases, since
    /// All holds for an empty set.
    /// </summary>
    private static bool AllCanvases(ScreenObject s, bool enabled)
        => s.GameObject.GetComponentsInChildren<Canvas>(true).All(c => c.Enabled == enabled);

    /// <summary>
    /// Holds the keys down together for one frame and lets go in the next. Each call therefore
    /// takes two frames, which count towards the key delay that the tests measure.
    /// </summary>
    private void Release(params Key[] keys)
    {
        foreach (var k in keys) _input!.SetKey(k, true);
        _harness!.Step();
        foreach (var k in keys) _input!.SetKey(k, false);
        _harness.Step();
    }

    [Fact]
    public void ShowAndHide_MovePositionAndCanvases_StickyHideKeepsItShown_ForceHideDoesNot()
    {
        Harness();
        var screen = Screen("screen-home", canvasNames: ["main", "popup"]);
        StepUntilReady(screen);
        Assert.Equal(Hidden, screen.Transform.Position);
        Assert.False(screen.isVisible());

        screen.show();
        Assert.Equal(Vector3.Zero, screen.Transform.Position);
        Assert.True(AllCanvases(screen, true));

        screen.setCanvasVisibility("popup", false);
        // Turning off one of two canvases leaves the screen visible, so isVisible does not require
        // all of them.
        Assert.True(screen.isVisible());
        // Part of a name is enough: "pop" finds "popup".
        Assert.Equal("popup", screen.getCanvas("pop")!.Name);
        Assert.Null(screen.getCanvas("missing"));
        Assert.Contains(_log.Warnings, e => e.Message == "~ScreenObject~ getCanvas() no canvas named <b>missing</b>");

        screen.sticky = true;
        // A sticky screen ignores hide and stays at zero; forceHide moves it away and disables the
        // canvases all the same.
        screen.hide();
        Assert.Equal(Vector3.Zero, screen.Transform.Position);
        screen.forceHide();
        Assert.Equal(Hidden, screen.Transform.Position);
        Assert.True(AllCanvases(screen, false));
        Assert.EndsWith("\nisVisible ? False\ncanvas count ? 2", screen.toString());
    }

    [Fact]
    public void Show_ThenArrowKey_IsIgnoredFor02Seconds_ThenTaken()
    {
        Harness();
        var screen = Screen("screen-home");
        StepUntilReady(screen);
        var ups = 0;
        screen.subscribeToPressedEvents(null, () => ups++, null, null);

        // Showing starts the delay, so an arrow in the two frames that follow is dropped. This
        // keeps the key that opened a screen from also acting on it.
        screen.show();
        Release(Key.UpArrow);
        Assert.Equal(0, ups);

        // Carries the time past 0.2 seconds, after which the same key is accepted.
        _harness!.Step(12);
        Release(Key.UpArrow);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void TwoArrowsInOneFrame_BothFire_NextWithinDelayIgnored_EscapeNeverDelayed()
    {
        Harness();
        var screen = Screen("screen-home");
        StepUntilReady(screen);
        var fired = new List<string>();
        screen.subscribeToPressedEvents(() => fired.Add("down"), () => fired.Add("up"), () => fired.Add("left"), () => fired.Add("right"));
        screen.show();
        // Outlasts the delay started by show, so the arrows below are judged only against each
        // other.
        _harness!.Step(15);

        Release(Key.LeftArrow, Key.RightArrow);
        // The delay begun by one arrow must not block another arrow of the same frame.
        Assert.Equal(["left", "right"], fired);
        Assert.True(screen.isDelaying());

        Release(Key.DownArrow);
        // The press is dropped, not kept for later: the final list holds a single "down", from the
        // press after the delay.
        Assert.Equal(["left", "right"], fired);

        _harness.Step(6);
        Assert.False(screen.isDelaying());
        Release(Key.DownArrow);
        Assert.Equal(["left", "right", "down"], fired);
    }

    [Fact]
    public void Escape_CallsActionBack_EvenWhileArrowsAreDelayed()
    {
        Harness();
        var screen = AddScreen<BackScreen>(new GameObject("screen-home"));
        StepUntilReady(screen);
        screen.show();
        _harness!.Step(15);

        // Restarts the arrow delay on purpose, so that Escape arrives while it is running.
        screen.resetTimerDelay();
        Release(Key.Escape);

        Assert.Equal(1, screen.backs);
    }

    [Fact]
    public void Open_WithDontHideOtherOnShow_LeavesOthers_AndWithFilterHidesAllButMatchingAndSticky()
    {
        Harness();
        var menu = Screen("screen-menu-main");
        var other = Screen("screen-result");
        var sticky = Screen("screen-overlay", sticky: true);
        var popup = Screen("screen-popup", dontHide: true);
        var ingame = Screen("screen-ingame");
        StepUntilReady(menu, other, sticky, popup, ingame);
        foreach (var s in new[] { menu, other, sticky }) s.show();

        // The empty filter spares nobody by name; the others stay only because popup has
        // dontHideOtherOnShow set.
        Assert.Same(popup, ScreensManager.open("popup", "", null));
        Assert.All([menu, other, sticky, popup], s => Assert.True(s.isVisible(), s.Name));

        // The filter spares screens whose name contains "menu", and sticky ones stay as well. The
        // popup is hidden: its flag protects others when it opens, not itself when another screen
        // does.
        Assert.Same(ingame, ScreensManager.open(ScreensManager.ScreenNames.ingame, "menu"));
        Assert.True(menu.isVisible());
        Assert.False(other.isVisible());
        Assert.False(popup.isVisible());
        Assert.True(sticky.isVisible());
        Assert.True(ingame.isVisible());
        Assert.True(ScreensManager.hasOpenScreenOfType(ScreensManager.ScreenType.menu));

        ScreensManager.close("screen-menu-main");
        ScreensManager.close(ScreensManager.ScreenNames.ingame);
        // The sticky overlay is still showing at this point, so getOpenedScreen does not count it
        // as an open screen.
        Assert.Null(ScreensManager.getOpenedScreen());
        // Sticky screens give way only with force.
        ScreensManager.close("overlay", "", force: true);
        Assert.False(sticky.isVisible());
    }

    [Fact]
    public void ChangeVisibility_OfUnknownScreen_WarnsAndChangesNothing()
    {
        Harness();
        var home = Screen("screen-home");
        StepUntilReady(home);
        home.show();

        ScreensManager.changeScreenVisibleState("nope", true, "", false);

        Assert.Contains(_log.Warnings, e => e.Message == "trying to change visibility of screen nope but this ScreenObject doesn't exist");
        Assert.True(home.isVisible());
    }

    /// <summary>
    /// Both object names end with "pause", which is enough for the lookup, whether it is asked by
    /// enum value or by string.
    /// </summary>
    [Theory]
    [InlineData("|screen-pause")]
    [InlineData("pause")]
    public void GetScreen_FindsByNameEnd_AndUnload_RemovesScreenPauseScene(string objectName)
    {
        _scenes = new GameScenes("main", GameScenes.Empty("main"), ("screen-pause", b =>
        {
            var go = b.Create(objectName);
            var canvas = b.Create("canvas", go.Transform);
            canvas.AddComponent<Canvas>();
            go.AddComponent<ScreenPause>();
        }));
        var loaded = false;
        ScenesLoader.queryScene("screen-pause", _ => loaded = true);
        _scenes.StepUntil(() => loaded);

        var screen = ScreensManager.getScreen(ScreensManager.ScreenNames.pause);
        Assert.IsType<ScreenPause>(screen);
        Assert.Same(screen, ScreensManager.getScreen("pause"));

        // Takes the whole scene "screen-pause" away, also in the row where the object itself is
        // only called "pause".
        screen!.unload(false);
        _scenes.StepUntil(() => SceneManager.GetSceneByName("screen-pause") is null);

        Assert.Null(SceneManager.GetSceneByName("screen-pause"));
        Assert.Null(ScreensManager.getScreen("pause"));
    }

    [Fact]
    public void Unload_OfStickyScreen_WithoutForce_WarnsAndKeepsIt()
    {
        Harness();
        var screen = Screen("screen-sticky", sticky: true);

        screen.unload(false);
        // A few frames pass before the check, because an unload would not show at once.
        _harness!.Step(3);

        Assert.Contains(_log.Warnings, e => e.Message == "can't unload sticky scenes : screen-sticky");
        Assert.False(screen.IsDestroyed);
    }

    [Fact]
    public void Open_OfMissingScreen_LoadsItsScene_ShowsIt_AndCallsBackWithIt()
    {
        _scenes = new GameScenes("main", GameScenes.Empty("main"), ("screen-result", b =>
        {
            var go = b.Create("|screen-result");
            b.Create("canvas", go.Transform).AddComponent<Canvas>();
            go.AddComponent<ScreenObject>();
        }));
        ScreenObject? given = null;
        var called = false;

        // Returns null because the screen is not there yet; the caller gets it through the
        // callback, already shown.
        Assert.Null(ScreensManager.open("screen-result", s => { given = s; called = true; }));
        _scenes.StepUntil(() => called);

        Assert.NotNull(given);
        Assert.True(given!.isVisible());
        Assert.Equal(Vector3.Zero, given.Transform.Position);
    }

    [Fact]
    public void LoadMissingScreen_OfSceneWithoutScreen_LogsErrorAndCallsBackWithNone()
    {
        _scenes = new GameScenes("main", GameScenes.Empty("main"), GameScenes.Empty("screen-empty"));
        // Kept apart from given, because a null screen alone could mean either "not called yet" or
        // "called with none".
        var called = false;
        ScreenObject? given = null;

        // The short name "empty" leads to the scene "screen-empty". That scene loads but holds no
        // ScreenObject, and the callback must still run so that the caller does not wait for ever.
        ScreensManager.loadMissingScreen("empty", s => { given = s; called = true; });
        _scenes.StepUntil(() => called);

        Assert.Null(given);
        Assert.Contains(_log.Errors, e => e.Message == "ScreensManager | end of screen loading (name given : empty) but no <ScreenObject> returned");
    }

    /// <summary>
    /// Puts both loaders next to the loading screen, so that hideLoadingScreen finds them and does
    /// not warn. The test for missing loaders builds the screen alone instead.
    /// </summary>
    private (ScreenLoading Loading, KstSwitchLoader Overlay, KstChapterEndLoader ChapterEnd) LoadingSetup()
    {
        Harness();
        var loading = AddScreen<ScreenLoading>(new GameObject("screen-loading"));
        var overlay = new GameObject("switch-overlay").AddComponent<KstSwitchLoader>();
        var chapterEnd = new GameObject("chapter-end").AddComponent<KstChapterEndLoader>();
        StepUntilReady(loading);
        return (loading, overlay, chapterEnd);
    }

    [Fact]
    public void LoadingScreen_IsBuiltStickyAndHidden_ShowAlsoShowsTheSwitchOverlay()
    {
        var (loading, overlay, _) = LoadingSetup();
        Assert.True(loading.sticky);
        Assert.False(ScreenLoading.isScreenVisible());

        ScreenLoading.showLoadingScreen();

        Assert.True(overlay.isVisible);
        Assert.True(ScreenLoading.isScreenVisible());
        // The loading screen is sticky, so a plain hide leaves it up.
        loading.hide();
        Assert.True(ScreenLoading.isScreenVisible());
    }

    [Fact]
    public void HideLoadingScreen_WhileChapterEndLoaderVisible_HidesOnlyThatLoader_SecondCallHidesTheScreen()
    {
        var (_, overlay, chapterEnd) = LoadingSetup();
        ScreenLoading.showLoadingScreen();
        // A visible chapter end loader uses up the first hide call; the switch overlay and the
        // screen go only with the second.
        chapterEnd.isVisible = true;

        ScreenLoading.hideLoadingScreen();
        Assert.False(chapterEnd.isVisible);
        Assert.True(overlay.isVisible);
        Assert.True(ScreenLoading.isScreenVisible());

        ScreenLoading.hideLoadingScreen();
        Assert.False(overlay.isVisible);
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.DoesNotContain(_log.Warnings, e => e.Message.StartsWith("asking to hide loading", StringComparison.Ordinal));
    }

    /// <summary>
    /// The message has two forms: without a loading screen it ends at the question mark, and with a
    /// screen but no loaders it goes on with "(missing: ". The first call therefore has to come
    /// before the screen is created.
    /// </summary>
    [Fact]
    public void HideLoadingScreen_WithoutLoaders_WarnsAndStillHides_WithoutScreen_Warns()
    {
        Harness();
        ScreenLoading.hideLoadingScreen();
        Assert.Contains(_log.Warnings, e => e.Message == "asking to hide loading but instance is null?");

        var loading = AddScreen<ScreenLoading>(new GameObject("screen-loading"));
        ScreenLoading.showLoadingScreen();
        Assert.True(ScreenLoading.isScreenVisible());
        ScreenLoading.hideLoadingScreen();

        Assert.False(loading.isVisible());
        Assert.Contains(_log.Warnings, e => e.Message.StartsWith("asking to hide loading but instance is null? (missing: ", StringComparison.Ordinal));
    }

    [Fact]
    public void IsScreenVisible_DuringApplicationQuit_IsFalse()
    {
        LoadingSetup();
        ScreenLoading.showLoadingScreen();
        Assert.True(ScreenLoading.isScreenVisible());

        // Nothing was hidden in between, so the quit hooks alone turn the answer to false.
        _harness!.Runtime.RunQuitHooks();

        Assert.False(ScreenLoading.isScreenVisible());
    }

    [Fact]
    public void AuthoredLoadingScene_LoadsAfterFirstScene_HiddenWithItsSwitchOverlayAndChapterEndLoader()
    {
        using var data = new TempFolder();
        // Keeps only the scenes whose names start with "screen-", so the runtime starts without
        // the rest of the game's scenes.
        var buildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder).Where(s => s.Name.StartsWith("screen-", StringComparison.Ordinal)).ToList();
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        try
        {
            loadAuthoredLoadingScene(data, buildList);
        }
        finally
        {
            // The assets are shared static state, so they are cleared even when an assertion
            // fails; otherwise later tests would inherit them.
            Assets.Use(null);
        }
    }

    /// <summary>
    /// A method of its own, so that the runtime is disposed on return, before the caller's finally
    /// block takes the assets away.
    /// </summary>
    private void loadAuthoredLoadingScene(TempFolder data, List<(string Name, ISceneSource Source)> buildList)
    {
        using var rt = Runtime.Start(new RuntimeOptions
        {
            BuildList = buildList, Paths = AppPaths.Under(data.Path), ContentRoot = RepositoryContent.Folder,
            HookAssemblies = DesktopScenes.ComponentAssemblies, HookFilter = GameHooks.WithoutBoot,
        });

        // Nothing here asks for the scene; it has to load by itself after start-up. The result is
        // not checked, but a timeout shows up in the next assertion, which would find no
        // ScreenLoading.
        rt.StepUntil(() => SceneManager.GetSceneByName("screen-loading") is { IsLoaded: true }, 30, TestRuntime.Frame);

        // Passing true also counts inactive objects, so a hidden duplicate would be caught.
        var loading = Assert.Single(GameObject.FindObjectsOfType<ScreenLoading>(true));
        Assert.Same(loading, ScreensManager.getScreen(ScreensManager.ScreenNames.loading));
        Assert.True(loading.sticky);
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.NotNull(loading.txt);
        var overlay = KstSwitchLoader.Instance!;
        Assert.NotNull(overlay);

        ScreenLoading.showLoadingScreen();
        Assert.True(ScreenLoading.isScreenVisible());
        Assert.True(overlay.loadingFXContainer!.ActiveSelf);
        ScreenLoading.hideLoadingScreen();
        Assert.False(ScreenLoading.isScreenVisible());
        Assert.False(overlay.loadingFXContainer.ActiveSelf);
        var chapterEnd = KstChapterEndLoader.Instance!;
        Assert.NotNull(chapterEnd);
        Assert.False(chapterEnd.IsVisible);
        // The image must use the very instance held by the loader, or changes made through
        // moonMaterial would not appear on it.
        Assert.Same(chapterEnd.moonMaterial, chapterEnd.moonImage!.Material);
        Assert.Equal(Kestrane.Platform.Rendering.Shader.ChapterEndMoon, chapterEnd.moonMaterial!.Shader.Name);
        // Empty slots are left out of the count, so exactly two controllers must really be
        // assigned.
        Assert.Equal(2, chapterEnd.noiseAnimatorController!.animatorControllers.Count(c => c is not null));
        Assert.NotNull(chapterEnd.noiseAnimatorController.animator);
        Assert.DoesNotContain(_log.Warnings, e => e.Message.StartsWith("asking to hide loading", StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the back action with a counter, so the Escape test sees how often it was called and
    /// nothing else happens.
    /// </summary>
    private sealed class BackScreen : ScreenObject
    {
        public int backs;

        public override void action_back() => backs++;
    }
}
