/*
 * Follows the title screen's set-up from a live engine to the optional loading of the saved
 * chapter behind the menu. Start builds a world with a GameSetupMainMenu and a prepared saved
 * game, then makes the engine live. The set-up waits for the main controllers, adds the preload
 * scene, loads the music, runs the light steps and then decides whether to bring in the chapter.
 * Tests read that order from BootJournal and measure delays in frames. PreloadController and
 * KstSaveManager hold static state, which some tests change midway to act as the player.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class GameSetupMainMenuTests : IDisposable
{
    /// <summary>
    /// Compared by its end, so whatever the logger puts in front does not matter.
    /// </summary>
    private const string MaxWaitWarning = " Max waiting frames reached while waiting for main controllers";
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Nullable because the frame-count test disposes its world and clears this field between two
    /// runs.
    /// </summary>
    private BootWorld? _world;

    public void Dispose()
    {
        _world?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The defaults describe a new game on a machine with enough memory and with all controllers
    /// present; a test changes what it needs.
    /// </summary>
    private GameSetupMainMenu Start(bool tutoDone = false, int memoryMb = 2048, bool withSounds = true, bool preloadAlreadyLoaded = false,
        eChapter chapter = eChapter.un, eMainPerso perso = eMainPerso.asterion)
    {
        GameSetupMainMenu setup = null!;
        _world = new BootWorld(b =>
        {
            setup = b.Create("[setup]").AddComponent<GameSetupMainMenu>();
            // Set after the component was added to an active object, which is early enough for
            // this field. The clearSave test has to use an inactive holder instead.
            setup.mustPreloadChapter = true;
        }, withSounds: withSounds, memoryMb: memoryMb, save: state =>
        {
            state.saveData.isTutorialOver = tutoDone;
            state.saveData.currentChapter = chapter;
            state.saveData.currentPerso = perso;
        });
        // Has to happen before GoLive, so that the set-up finds the scene already there when it
        // starts.
        if (preloadAlreadyLoaded)
        {
            KstQueries.loadScene("preload", true);
            _world.StepUntil(() => PreloadController.isPreloadSceneLoaded);
        }
        _world.GoLive();
        return setup;
    }

    [Fact]
    public void WithEveryController_ThePreloadSceneIsAddedAtOnce_ThenTheMusicLoads_ThenTheLightOps_AndNothingIsPreloadedForANewGame()
    {
        var setup = Start(tutoDone: false);
        _world!.StepUntil(() => PreloadController.isPreloadSceneLoaded);
        // The remaining steps are spread over the frames after the preload scene, so a few more
        // are needed to see them.
        _world.Step(4);

        Assert.Equal(["loaded preload", "loadCh0Music", "colorChecks", "sensor"],
            BootJournal.Steps().Where(s => s is "loaded preload" or "loadCh0Music" or "colorChecks" or "sensor"));
        Assert.DoesNotContain(_log.Warnings, w => w.Message.EndsWith(MaxWaitWarning, StringComparison.Ordinal));
        Assert.False(KstQueries.IsUsingCamera);
        Assert.DoesNotContain(BootJournal.Steps(), s => s.StartsWith("swap", StringComparison.Ordinal));
        // A new game skips the chapter without clearing the flag, unlike a machine with too little
        // memory, where it turns false.
        Assert.True(setup.mustPreloadChapter);
    }

    /// <summary>
    /// The wait checks once a frame and gives up at the tenth check. The first check falls in the
    /// frame where a complete set of controllers would pass, so the delay is nine frames, not ten.
    /// </summary>
    [Fact]
    public void AMissingController_GivesOneWarningAfterTenChecks_NineFramesLater()
    {
        int FramesFromLiveToPreload(bool withSounds)
        {
            Start(withSounds: withSounds);
            var live = Kestrane.Platform.Frames.FrameTime.FrameCount;
            _world!.StepUntil(() => _world.Loads.Contains("preload"));
            // Counted from the live engine, so both runs include the same fixed cost and their
            // difference is the wait alone. If the full set took 5 frames, the run without sounds
            // must take 14.
            var frames = BootJournal.FrameOf("loaded preload") - live;
            _world.Dispose();
            // Cleared so that Dispose does not release the same world a second time if the next
            // Start fails.
            _world = null;
            return frames;
        }

        var withAll = FramesFromLiveToPreload(true);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.EndsWith(MaxWaitWarning, StringComparison.Ordinal));
        var withoutSounds = FramesFromLiveToPreload(false);

        Assert.Equal(withAll + 9, withoutSounds);
        // The log covers both runs and had no such warning after the first, so this one comes from
        // the second and was given once.
        Assert.Single(_log.Warnings, w => w.Message.EndsWith(MaxWaitWarning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Loaded once by Start, so a second entry in Loads could come from nowhere but the set-up.
    /// </summary>
    [Fact]
    public void APreloadSceneAlreadyLoaded_IsNotAddedTwice()
    {
        Start(preloadAlreadyLoaded: true);
        _world!.Step(10);

        Assert.Single(_world.Loads, name => name == "preload");
        Assert.Contains("colorChecks", BootJournal.Steps());
    }

    /// <summary>
    /// The limit is inclusive: 1024 loads the chapter, 1023 does not and also turns the set-up's
    /// flag off.
    /// </summary>
    [Theory]
    [InlineData(1023, false)]
    [InlineData(1024, true)]
    public void TheSavedChapterIsPreloadedBehindTheMenu_OnlyWithAtLeast1024MB(int memoryMb, bool preloads)
    {
        var setup = Start(tutoDone: true, memoryMb: memoryMb);
        // This is the last of the light steps, after which the choice about the chapter follows
        // within two frames.
        _world!.StepUntil(() => BootJournal.Steps().Contains("sensor"));
        _world.Step(2);

        Assert.Equal(preloads, setup.mustPreloadChapter);
        Assert.Equal(preloads, BootJournal.Steps().Contains("swap ch1_ast loading=False"));
    }

    [Fact]
    public void ThePreload_ForcesTheLightState_StopsTheVignette_HidesTheMap_ThenSetsTheChapterUpOnceTheAvatarHasItsSymbol_AndShowsTheMap3sLater()
    {
        Start(tutoDone: true);
        _world!.StepUntil(() => BootJournal.Steps().Contains("startVignetting"));
        // The three seconds are counted from this entry, not from the moment the chapter is set
        // up.
        var loadedAt = BootJournal.FrameOf("startVignetting");

        Assert.False(BootWorld.IsMapShown());
        Assert.False(Kestrane.Platform.Scenes.SceneManager.GetSceneByName("ch1_ast") is null);
        var steps = BootJournal.Steps();
        Assert.True(steps.IndexOf("forceAtLightState NUIT") < steps.IndexOf("stopVignetting False"));
        Assert.True(steps.IndexOf("stopVignetting False") < steps.IndexOf("swap ch1_ast loading=False"));
        Assert.Equal(steps.IndexOf("startVignetting") + 1, steps.IndexOf("showVignetting"));
        Assert.False(ScreenLoading.isScreenVisible());

        _world.StepUntil(() => BootJournal.Steps().Contains("setupFromSaveState ch1_ast"));
        Assert.True(KstQueries.getAvatarController()!.HasSymbol);

        // 3 s at 1/8 s a frame: 24 frames.
        var now = Kestrane.Platform.Frames.FrameTime.FrameCount;
        // Steps to frame 23 after loadedAt, taking off the frames already spent waiting for the
        // symbol. The map is still hidden there, and two frames later, at 25, it must show; the
        // 24-frame delay ends in between.
        _world.Step(loadedAt + 23 - now);
        Assert.False(BootWorld.IsMapShown());
        _world.Step(2);
        Assert.True(BootWorld.IsMapShown());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ANewGameStartedDuringThePreload_KeepsTheMapAndAvatarHidden_UntilTheStartupFlowEndsAnd3sPass()
    {
        Start(tutoDone: true);
        _world!.StepUntil(() => BootJournal.Steps().Contains("swap ch1_ast loading=False"));
        // The player starts a new game from the title while the chapter loads.
        KstSaveManager.getSaveState()!.saveData.isTutorialOver = false;
        // Together with the unfinished tutorial this tells the running preload that the player has
        // left the title for a new game.
        PreloadController.isStartupFlow = true;
        _world.StepUntil(() => ChapterController.isChapterSetup());
        _world.Step(2);
        var avatar = KstQueries.getAvatarController()!;

        Assert.DoesNotContain("startVignetting", BootJournal.Steps());
        Assert.DoesNotContain(BootJournal.Steps(), s => s.StartsWith("setupFromSaveState", StringComparison.Ordinal));
        // Forty frames are 5 s, more than the usual 3 s, so the countdown cannot be running while
        // the startup flow is on.
        _world.Step(40);
        Assert.False(BootWorld.IsMapShown());

        // The countdown starts here: hidden after 23 frames, shown after 25.
        PreloadController.isStartupFlow = false;
        _world.Step(23);
        Assert.False(BootWorld.IsMapShown());
        _world.Step(2);
        Assert.True(BootWorld.IsMapShown());
        Assert.True(avatar.IsSymbolVisible);
    }

    [Fact]
    public void ClearSave_ReplacesTheSavedGameAtTheEarlySetUp_AndTheBuildDestroysTheDeveloperCanvas()
    {
        Kestrane.Platform.Scenes.GameObject canvas = null!;
        _world = new BootWorld(b =>
        {
            canvas = b.Create("debug canvas");
            // Built once its fields are set, as a scene document would have them.
            var holder = b.Create("[setup]");
            holder.SetActive(false);
            var setup = holder.AddComponent<GameSetupMainMenu>();
            setup.clearSave = true;
            setup.debugAddressablesCanvas = canvas;
            holder.SetActive(true);
        });
        // Read before the engine goes live, since the saved game is replaced after that; a
        // different uid shows it is a new one.
        var before = KstSaveManager.getSaveState()!.uid;
        _world.Step(1);
        // Gone after one frame, while the engine is not yet live, so it does not wait for the rest
        // of the set-up.
        Assert.True(canvas.IsDestroyed);

        _world.GoLive();
        _world.Step(3);

        Assert.NotEqual(before, KstSaveManager.getSaveState()!.uid);
    }
}
