/*
 * Runs the whole game headlessly from its first scene through the title and into a chapter, the
 * menu or a startup panel, and checks what the player would see, hear and be able to press. A test
 * boots a runtime on a temporary data folder, steps frames until a condition holds, acts through a
 * button's click event or a fed pointer or key, then steps again before asserting. The assets,
 * save state, camera settings and process folder are static, so a test that changes them relies on
 * Dispose to put them back. Saved values are edited after Boot, since the save state is read
 * through KstSaveManager.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Input;
using Kestrane.Platform.Localization;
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

    /// <summary>
    /// xUnit makes a new instance for each test case, so the assets are set before each case and
    /// Dispose undoes them after it.
    /// </summary>
    public TitleFlowTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        // These three settings are static and individual tests change them; left as they were, a
        // later test would start with a false memory size, a refusing camera or a permission
        // question it does not expect.
        SystemInfo.ProcRoot = "/proc";
        CameraCapture.Backend = new SimulatedCameraBackend();
        CameraPermission.AskAtStart = false;
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Runtimes booted in one test share this folder, which is how a second launch can find what
    /// the first one saved.
    /// </summary>
    private Runtime Boot() => ContentGame.Boot(_data.Path);

    /// <summary>
    /// Valid only once the menu controller exists; before that the result is null despite the
    /// operator, so early waits query the controller with a null check instead.
    /// </summary>
    private static MenuController Menu => KstQueries.getMenuController()!;

    private static MenuStartingHomePanel Title => Menu.startingHomePanel!;

    // The title is up and takes touches once its intro is over.
    private static bool IsTitleInteractive() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true };

    /// <summary>
    /// The stage count is not simply the level minus one: level 3 shows 2 stages, while level 5
    /// shows 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void TransformationStages_ShownFollowTheLevel(int level, int stages)
        => Assert.Equal(stages, MenuStartingHomePanel.stagesShown(level));

    /// <summary>
    /// A level past the last stage is refused with an exception rather than clamped to three
    /// stages.
    /// </summary>
    [Fact]
    public void ALevelOf6_IsOutOfRange()
        => Assert.Throws<ArgumentOutOfRangeException>(() => MenuStartingHomePanel.stagesShown(6));

    [Fact]
    public void TheTitle_ShowsBothCharactersAndTheSmoke_WithTheStagesOfTheSavedLevels_AndReleasesThemWhenHidden()
    {
        using var rt = Boot();
        rt.StepUntilBackground(IsTitleInteractive);
        // A new save has no transformation yet, so every stage image of both characters is off
        // while the character and smoke sprites are already loaded.
        Assert.All(Title.theTransImg.Concat(Title.astTransImg), img => Assert.False(img!.Enabled));
        Assert.All(new[] { Title.theImg, Title.astImg, Title.smokeImg, Title.bgSmokeImg, Title.fgSmokeImg }, img => Assert.NotNull(img!.Sprite));

        Title.hidePanel(false);
        Assert.False(Title.isHomeSpritesLoaded);
        Assert.False(Title.theSpriteAsync.IsAssetLoaded);
        // The levels change while the title is hidden, so the stages seen afterwards prove that
        // showing the panel reads the save again and reloads the released sprites.
        var data = KstSaveManager.getSaveState()!.saveData;
        data.currentTheseeTransfo = 3;
        data.currentAsterionTransfo = 5;
        Title.showPanel(false);
        rt.StepUntilBackground(IsTitleInteractive);

        // Level 3 gives two stages and level 5 gives three, lit from the first image onwards.
        Assert.Equal([true, true, false], Title.theTransImg.Select(img => img!.Enabled));
        Assert.Equal([true, true, true], Title.astTransImg.Select(img => img!.Enabled));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void FromTheFirstScene_TheTitleShowsStart_AndStartEntersChapter0WithThesee_WithTheHud()
    {
        using var rt = Boot();
        // Subscribed before any frame is stepped here, so that the preload scene's own loading is
        // recorded too.
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);

        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        // The reference is taken while the preload scene is loaded; the scene is gone once the
        // title is up, but the object can still be asked whether it was switched off.
        var splash = GameObject.Find("Canvas")!;
        Assert.True(splash.ActiveSelf);
        rt.StepUntilBackground(IsTitleInteractive);
        Assert.False(splash.ActiveSelf);
        Assert.True(Title.startBtn!.ActiveSelf);
        Assert.False(Title.resumeBtn!.ActiveSelf);
        Assert.Null(SceneManager.GetSceneByName("preload"));

        // Raises the click event directly, so this test covers what Start does and not whether a
        // pointer can reach it.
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
        // Other scenes are filtered out by name; the exact sequence then shows that each of these
        // two was loaded once and in this order.
        Assert.Equal(["preload", "ch0_the"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SteadyTitleFrames_AllocateNothing()
    {
        using var rt = Boot();
        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        rt.StepUntilBackground(IsTitleInteractive);
        // These frames let the title settle, so that one-time allocations fall before the
        // measurement and not within it.
        rt.StepFrames(300, TestRuntime.Frame);

        // The counter covers this thread only, so it sees what the stepped frames allocate here
        // and not what background threads do.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(600, TestRuntime.Frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AfterTheTutorial_TheSavedChapterLoadsBehindTheTitle_AndResumeKeepsIt()
    {
        // Reports 4 GiB of memory (4194304 kB / 1024 / 1024), so the result does not depend on the
        // machine running the test. The file sits in the data folder, which then stands in for
        // /proc.
        File.WriteAllText(Path.Combine(_data.Path, "meminfo"), "MemTotal:       4194304 kB\n");
        SystemInfo.ProcRoot = _data.Path;
        using var rt = Boot();
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add(scene.Name);
        // Boot has made the save state but the startup scenes have not run their course, so
        // changing it here makes them find a finished tutorial and a game in chapter 1 with
        // Asterion.
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isTutorialOver = true;
        data.currentChapter = eChapter.un;
        data.currentPerso = eMainPerso.asterion;

        // No button has been pressed yet: the chapter is set up by the startup itself, with no
        // loading screen left over the title.
        rt.StepUntilBackground(() => ChapterController.isChapterSetup());
        Assert.True(PreloadController.isPreloadSceneLoaded);
        Assert.False(ScreenLoading.isScreenVisible());
        rt.StepUntilBackground(IsTitleInteractive);
        Assert.True(Title.resumeBtn!.ActiveSelf);
        Assert.False(Title.startBtn!.ActiveSelf);

        Title.resumeBtn.GetComponent<Button>()!.OnClick.Invoke();
        // Resume opens the light calibration on its test step; its Continue goes on in the chapter loaded behind.
        StartupCalibration.Continue(rt);
        rt.StepFrames(200, TestRuntime.Frame);

        Assert.Equal("ch1_ast", ChapterController.currentChapter!.GameObject.Scene.Name);
        // A single chapter entry shows that Resume went on in the scene already loaded and did not
        // load it a second time.
        Assert.Equal(["preload", "ch1_ast"], _loaded.Where(n => n is "preload" || n.StartsWith("ch", StringComparison.Ordinal)));
        Assert.All(ChapterController.currentChapter.mapBackgroundController!.Transform.Children, tile => Assert.True(tile.GameObject.ActiveSelf));
        Assert.False(Menu.IsMenuVisible);
        Assert.True(Menu.MainUIPanel!.IsVisible);
        Assert.False(PreloadController.isStartupFlow);
        Assert.Empty(_log.Errors);
    }

    // The title's buttons come up at the end of its intro, and take touches from then on: a button is never drawn
    // while it would ignore a press, and a press on it from the frame it shows is answered.
    [Theory]
    [InlineData("menu", 0)]
    [InlineData("menu", 1)]
    [InlineData("menu", 27)]
    [InlineData("start", 0)]
    [InlineData("start", 54)]
    public void AClickOnATitleButton_FromTheFrameTheIntroShowsIt_IsAnswered(string button, int framesAfterShown)
    {
        using var rt = Boot();
        using var input = new InputFeeder(rt);
        // Waits only for the title's canvas, not for its buttons, so that the intro can be
        // followed frame by frame from here.
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { parentCanvasGameObj.ActiveSelf: true });
        var target = button == "menu" ? Title.menuBtn!.GameObject : Title.startBtn!;
        var intro = Title.animator!;
        // An active button under a fully transparent canvas group does not count as drawn, which
        // is why the alpha of its parents matters as well.
        bool Drawn() => target.ActiveInHierarchy && CanvasGroup.EffectiveAlpha(target) > 0f;
        void CheckDrawnMeansClickable(string when)
        {
            // A hidden button is under no obligation; the two checks below apply only to a frame
            // that shows it.
            if (!Drawn()) return;
            Assert.True(intro.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, $"{when}: '{target.Name}' is drawn before the intro has run");
            // The groups must allow interaction and a raycast at the button's centre must land on
            // it. A raycast that hits nothing gives null, which the comparison turns into a
            // failure.
            Assert.True(CanvasGroup.AllowsInteraction(target) && EventSystem.Current!.Raycast(target.GetComponent<RectTransform>()!.WorldRect.Center)?.Transform.IsChildOf(target.Transform) == true, $"{when}: '{target.Name}' is drawn but takes no click");
        }
        var frames = 0;
        // Stops at the first frame that draws the button, after checking that same frame. The
        // 600-frame limit turns a button that never shows into a failure instead of a hang, and
        // the short sleep gives background work time to proceed.
        for (; !Drawn() && frames < 600; frames++)
        {
            Thread.Sleep(1);
            rt.RunFrame(TestRuntime.Frame);
            CheckDrawnMeansClickable($"frame {frames}");
        }
        Assert.True(Drawn(), $"'{target.Name}' is not shown {frames} frames after the title");
        // The intro runs before it: its length, give or take a frame.
        Assert.True(frames * TestRuntime.Frame >= intro.GetCurrentAnimatorStateInfo(0).Length - TestRuntime.Frame, $"'{target.Name}' shown after {frames} frames");
        // Zero taps straight after the first drawn frame; the larger counts tap later, and each
        // frame in between is checked as well.
        for (var i = 0; i < framesAfterShown; i++)
        {
            Thread.Sleep(1);
            rt.RunFrame(TestRuntime.Frame);
            CheckDrawnMeansClickable($"frame {i} after it shows");
        }

        Tap(rt, input, target);
        // Stops as soon as the menu opens or the title goes, and gives up after 60 frames so that
        // an ignored tap fails below.
        for (var i = 0; i < 60 && !Menu.IsMenuVisible && Title.IsVisible; i++) rt.RunFrame(TestRuntime.Frame);

        // Start may be answered in two ways, since the loading screen can come up while the title
        // still counts as visible.
        if (button == "menu") Assert.True(Menu.IsMenuVisible, "the menu did not open");
        else Assert.True(!Title.IsVisible || ScreenLoading.isScreenVisible(), "Start did not leave the title");
    }

    // The menu opened over the title: Escape steps back from the Light panel and the new-game confirmation to its
    // home, then closes the menu onto the title, as in the game.
    [Theory]
    [InlineData("light")]
    [InlineData("new game")]
    [InlineData("title start")]
    public void OverTheTitle_EscapeLeavesTheLightPanel_AndTheNewGameConfirmation(string which)
    {
        using var rt = Boot();
        using var input = new InputFeeder(rt);
        rt.StepUntilBackground(IsTitleInteractive);
        // With a game already saved, both the title's Start and the menu's new-game button ask for
        // confirmation instead of starting at once.
        KstSaveManager.getSaveState()!.saveData.isExistingGameSave = true;
        var home = Menu.HomePanel!;
        // Both new-game routes end on the same reset panel and only "light" expects the other one.
        MenuPanel opened = which == "light" ? home.lightPanel! : home.resetPanel!;
        // This route never passes through the menu home by hand, yet the first Escape below must
        // still land there.
        if (which == "title start") Tap(rt, input, Title.startBtn!);
        else
        {
            Tap(rt, input, Title.menuBtn!.GameObject);
            // The menu needs these frames to finish opening before a tap can reach a button on its
            // home panel.
            rt.StepFrames(40, TestRuntime.Frame);
            Assert.Same(home, Menu.ActivePanel);
            Tap(rt, input, (which == "light" ? home.lightSettingsBtn! : home.newBtn!).GameObject);
        }
        rt.StepFrames(40, TestRuntime.Frame);
        Assert.Same(opened, Menu.ActivePanel);

        PressEscape(rt, input);
        Assert.Same(Menu.HomePanel, Menu.ActivePanel);
        Assert.False(opened.IsVisible);
        PressEscape(rt, input);
        Assert.False(Menu.IsMenuVisible);
        Assert.True(IsTitleInteractive());
    }

    /// <summary>
    /// The key is held for one frame and released before the next, so the game sees one press; the
    /// 40 frames after it let the panels finish moving before the caller asserts.
    /// </summary>
    private static void PressEscape(Runtime rt, InputFeeder input)
    {
        input.SetKey(Key.Escape, true);
        rt.RunFrame(TestRuntime.Frame);
        input.SetKey(Key.Escape, false);
        rt.StepFrames(40, TestRuntime.Frame);
    }

    // Presses and lets go of the pointer at the middle of the object's screen rect, as a player does.
    private static void Tap(Runtime rt, InputFeeder input, GameObject target)
    {
        // Press and release each get a frame of their own, otherwise the game could miss the
        // change between them. The target needs a RectTransform, and whatever lies on top at its
        // centre receives the tap.
        input.Press(target.GetComponent<RectTransform>()!.WorldRect.Center);
        rt.RunFrame(TestRuntime.Frame);
        input.Release();
        rt.RunFrame(TestRuntime.Frame);
    }

    /// <summary>
    /// Goes on from a booted runtime to a playable chapter. Which button is offered depends on the
    /// save: Start for a game still in its tutorial, Resume afterwards, and Resume also has to get
    /// through the light calibration.
    /// </summary>
    private void EnterTheChapterFromTheTitle(Runtime rt, InputFeeder input)
    {
        rt.StepUntilBackground(IsTitleInteractive);
        var resume = !Title.startBtn!.ActiveSelf;
        Tap(rt, input, resume ? Title.resumeBtn! : Title.startBtn);
        if (resume) StartupCalibration.Continue(rt);
        rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
    }

    [Theory]
    [InlineData(false, "ch0_the")]
    [InlineData(true, "ch1_the")]
    public void AfterTheTitle_MusicAmbienceAndInterfaceAreAudible_AndTheHomeLoopStaysOnlyForChapter0(bool tutorialOver, string chapter)
    {
        using var rt = Boot();
        using var input = new InputFeeder(rt);
        // Set before the first step, because the title chooses between Start and Resume from these
        // values.
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isTutorialOver = tutorialOver;
        data.currentChapter = tutorialOver ? eChapter.un : eChapter.zero;

        EnterTheChapterFromTheTitle(rt, input);
        // Longer than the slowest fade back (the ambience's 4 s).
        rt.StepFrames(300, TestRuntime.Frame);

        Assert.Equal(chapter, ChapterController.currentChapter!.GameObject.Scene.Name);
        var snd = KstQueries.getSndController()!;
        foreach (var param in new[] { "music", SndController.ambVolParam, SndController.otherUIVolParam })
        {
            // GetFloat returns false for a parameter the mixer does not know, so a renamed
            // parameter fails here and is not taken for a quiet one.
            Assert.True(snd.globalMixer!.GetFloat(param, out var dB), param);
            Assert.True(dB > -80f, $"{param} is held at {dB} dB");
        }
        var music = snd.sndMusic!;
        Assert.All(music.trackSources, s => Assert.False(s!.Mute));
        // The home loop must still play, with its tracks loaded, in chapter 0, and must be stopped
        // and released in chapter 1.
        Assert.Equal(!tutorialOver, music.isPlayingCh0Tracks);
        Assert.Equal(!tutorialOver, music.isCh0RefsLoaded);
        if (tutorialOver) Assert.Contains(music.trackSources, s => s!.IsPlaying);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AGameQuitDuringTheTutorial_ShowsTheNoSavePanelAtTheNextLaunch_WhoseOkLeadsToTheTitle()
    {
        // The first runtime is disposed before the second boots, as when the game is closed and
        // launched again on the same data folder.
        using (var first = Boot())
        using (var input = new InputFeeder(first))
        {
            EnterTheChapterFromTheTitle(first, input);
            // Quitting is what marks the save, so without this call the next launch would have no
            // panel to show.
            first.RunQuitHooks();
        }
        Assert.True(KstSaveManager.getSaveState()!.saveData.shouldShowNoSavePanelOnNextLaunch);

        using var rt = Boot();
        using var again = new InputFeeder(rt);
        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        var preload = GameObject.FindObjectOfType<PreloadController>()!;
        rt.StepUntilBackground(() => preload.noSavePanel is { IsVisible: true, canvasGroup.Interactable: true });
        Assert.False(Title.IsVisible);
        // The mark is already cleared while the panel is up, so the message appears for one launch
        // only.
        Assert.False(KstSaveManager.getSaveState()!.saveData.shouldShowNoSavePanelOnNextLaunch);
        Assert.Equal(LocalizedStrings.GetString("ui", "preload.nosave.message"), GameObject.Find("no-save-text")!.GetComponent<TextLabel>()!.Text);
        // If the lookup gave back its key for a missing text, the line above would compare the key
        // with itself and pass; this one rules that out.
        Assert.NotEqual("preload.nosave.message", GameObject.Find("no-save-text")!.GetComponent<TextLabel>()!.Text);

        Tap(rt, again, GameObject.Find("no-save-ok")!);
        rt.StepUntilBackground(IsTitleInteractive);

        Assert.False(preload.noSavePanel!.IsVisible);
        Assert.True(Title.startBtn!.ActiveSelf);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LaunchedWithTheCamera_TheIntroEndsOnThePermissionPanel_GrantedLeadsToTheTitle_RefusedOffersQuit(bool granted)
    {
        // The desktop's --camera.
        CameraPermission.AskAtStart = true;
        // Both camera settings must be in place before Boot, so that the startup finds them;
        // Denied decides how the simulated camera answers the request.
        CameraCapture.Backend = new SimulatedCameraBackend { Denied = !granted };
        using var rt = Boot();
        using var input = new InputFeeder(rt);
        rt.StepUntilBackground(() => PreloadController.isPreloadSceneLoaded);
        var preload = GameObject.FindObjectOfType<PreloadController>()!;
        rt.StepUntilBackground(() => preload.cameraPermissionPanel is { IsVisible: true, canvasGroup.Interactable: true });
        Assert.True(preload.isTimelineOver);
        Assert.False(Title.IsVisible);
        // Showing the panel does not count as consent; that comes only after OK is tapped and the
        // camera is granted.
        Assert.False(CameraPermission.HasConsent);

        Tap(rt, input, GameObject.Find("camera-permission-ok")!);
        Assert.False(preload.cameraPermissionPanel.IsVisible);
        if (granted)
        {
            rt.StepUntilBackground(IsTitleInteractive);
            Assert.True(KstQueries.IsUsingCamera);
            Assert.True(CameraPermission.HasConsent);
            Assert.True(KstQueries.getLightRecorder()!.isActiveControllerCamera());
            Assert.False(preload.cameraPermissionDeclinedPanel!.IsVisible);
        }
        else
        {
            rt.StepUntilBackground(() => preload.cameraPermissionDeclinedPanel!.IsVisible);
            Assert.False(Title.IsVisible);
            // The settings button must leave the panel up and the game running, so that Quit can
            // still be chosen afterwards.
            Tap(rt, input, GameObject.Find("camera-permission-declined-settings")!);
            Assert.True(preload.cameraPermissionDeclinedPanel!.IsVisible);
            Assert.False(Application.IsQuitRequested);
            Tap(rt, input, GameObject.Find("camera-permission-declined-quit")!);
            Assert.True(Application.IsQuitRequested);
        }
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
        // Changed once the title already offers Start, so the button stays while the save now
        // holds a game that could be lost.
        data.isExistingGameSave = true;
        data.cristalChargesCount = 3;

        Title.startBtn.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepFrames(60, TestRuntime.Frame);

        Assert.IsType<MenuResetPanel>(Menu.ActivePanel);
        Assert.True(Menu.IsMenuVisible);
        // The same object with its three charges shows that nothing was replaced or reset while
        // the question is still open.
        Assert.Same(data, KstSaveManager.getSaveState()!.saveData);
        Assert.Equal(3, data.cristalChargesCount);
        Assert.False(ChapterController.isChapterSetup());
    }
}
