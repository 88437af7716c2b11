/*
 * Boots a simulated game, loads the preload scene and checks how its controller leads from the
 * intro to the title screen, whether the timeline ends, a press cuts it short, or a no-save or
 * camera panel comes up on the way. Open builds the world with the save flags a test needs and
 * returns the controller once the scene is loaded. The test then steps frames and reads what
 * happened from the BootJournal entries, often comparing their order. The world is created by the
 * test and not by a constructor, and Dispose relies on it being there.
 */
using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Timeline;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class PreloadControllerTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private BootWorld _world = null!;

    public void Dispose()
    {
        // The backend is static and the permission test replaces it, so a default one is put back
        // before the next test can meet a refusal.
        CameraCapture.Backend = new SimulatedCameraBackend();
        _world.Dispose();
        _log.Dispose();
    }

    private PreloadController Open(bool firstTime = true, bool tutoDone = false, bool noSaveNext = false, float introSeconds = BootWorld.IntroSeconds)
    {
        // The save flags are supplied with the world, before the preload scene loads, because they
        // decide which way its controller goes.
        _world = new BootWorld(introSeconds: introSeconds, save: state =>
        {
            state.isFirstTime = firstTime;
            state.saveData.isTutorialOver = tutoDone;
            state.saveData.shouldShowNoSavePanelOnNextLaunch = noSaveNext;
        });
        _world.GoLive();
        _world.Step(3);
        KstQueries.loadScene("preload", true);
        _world.StepUntil(() => PreloadController.isPreloadSceneLoaded);
        // The home music waits for this flag, so it is raised by hand to let the playCh0HomeLoop
        // entry reach the journal.
        KstQueries.getSndController()!.sndMusic!.isCh0RefsLoaded = true;
        return GameObject.FindObjectOfType<PreloadController>()!;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AtTheEndOfTheIntro_TheHomeMusicPlays_TheLightIsOn_AndTheTitleScreenOpens_WhichUnloadsTheScene(bool tutoDone, bool full)
    {
        var preload = Open(tutoDone: tutoDone);
        _world.Step(2);
        // The filter keeps four entries, so the equality checks their relative order while other
        // steps may fall between them.
        Assert.Equal(["loaded preload", "muteChapterMusic", "muteAmbiance", "muteOtherUI"],
            BootJournal.Steps().Where(s => s is "loaded preload" or "muteChapterMusic" or "muteAmbiance" or "muteOtherUI"));
        Assert.Contains("loadHomeIllus", BootJournal.Steps());
        Assert.False(preload.isTimelineOver);

        _world.StepUntil(() => preload.isTimelineOver);
        _world.Step(1);

        // The music waits for its references, tested from the next frame on: it starts after the light and the panel.
        string[] ends = ["playCh0HomeLoop 0", "toggleController True", $"home shown fade=True full={full}"];
        Assert.Equal(["toggleController True", $"home shown fade=True full={full}", "playCh0HomeLoop 0"],
            BootJournal.Steps().Where(ends.Contains));
        Assert.Equal(tutoDone, KstSaveManager.getSaveState()!.saveData.isExistingGameSave);
        Assert.True(PreloadController.isPreloadSceneUnloading);

        _world.StepUntil(() => SceneManager.GetSceneByName("preload") is null);
        Assert.False(PreloadController.isPreloadSceneLoaded);
        Assert.False(PreloadController.isPreloadSceneUnloading);
        // Open saved this flag as true, so finding it false shows that the launch itself cleared
        // it.
        Assert.False(KstSaveManager.getSaveState()!.isFirstTime);
        // One second after the destruction (8 frames of 1/8 s).
        _world.Step(6);
        // Six frames make 0.75 s, short of the delay; the four that follow bring it to 1.25 s,
        // past it.
        Assert.DoesNotContain("resetSortingOrder", BootJournal.Steps());
        _world.Step(4);
        Assert.Contains("resetSortingOrder", BootJournal.Steps());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void APress_SkipsTheIntro_ExceptAtTheFirstLaunch(bool firstTime, bool skips)
    {
        var preload = Open(firstTime: firstTime);
        var director = preload.GetComponent<PlayableDirector>()!;
        // The press must fall while the timeline is playing, so that it is the intro that gets
        // skipped or not.
        _world.StepUntil(() => director.State == PlayState.Playing);
        using var input = new InputFeeder(_world.Game.Runtime);
        input.Press(new Vector2(100, 100));
        _world.Step(2);
        input.Release();

        Assert.Equal(skips, preload.isTimelineOver);
        Assert.Equal(skips, BootJournal.Steps().Any(s => s.StartsWith("home shown", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithTheNoSaveFlag_TheNoSavePanelOpens_AndItsOk_OpensTheTitleScreenOnce()
    {
        var preload = Open(noSaveNext: true);
        _world.StepUntil(() => preload.isTimelineOver);

        Assert.Contains("noSave shown fade=True", BootJournal.Steps());
        Assert.DoesNotContain(BootJournal.Steps(), s => s.StartsWith("home shown", StringComparison.Ordinal));
        // The flag is used up once the panel has been shown, before its OK button is touched.
        Assert.False(KstSaveManager.getSaveState()!.saveData.shouldShowNoSavePanelOnNextLaunch);

        preload.onNoSaveOkBtnTouched();
        // Asks for the title screen again right after the OK button did; the journal must still
        // hold a single home entry.
        preload.showStartingHomePanel(true);

        Assert.Equal(["noSave hidden fade=False", "home shown fade=True full=False"],
            BootJournal.Steps().SkipWhile(s => s != "noSave hidden fade=False").Where(s => s.Contains("noSave") || s.StartsWith("home", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "home shown fade=True full=False")]
    [InlineData(false, "declined shown fade=False")]
    public void TheCameraPermissionOk_AsksForThePermission_ThenUsesTheCamera_OrShowsTheDeclinedPanel(bool granted, string then)
    {
        // An intro long enough for a refusal, which takes 30 frames.
        var preload = Open(introSeconds: 10f);
        // Replaced before the button is touched, so that the request meets the chosen answer.
        CameraCapture.Backend = new SimulatedCameraBackend { Denied = !granted };

        preload.onCamPermissionOkBtnTouched();
        Assert.Equal("cameraPanel hidden fade=False", BootJournal.Steps()[^1]);
        // At 1/8 s a frame, the 30 frames of a refusal take 3.75 s, well within the 10 s intro,
        // which is why the timeline is not over below.
        _world.StepUntil(() => BootJournal.Steps().Contains(then), 60);

        // True in both rows, so a refusal does not clear it; the "camera" entry is what tells the
        // two outcomes apart.
        Assert.True(KstQueries.IsUsingCamera);
        Assert.Equal(granted, BootJournal.Steps().Contains("camera"));
        Assert.False(preload.isTimelineOver);
    }

    [Fact]
    public void QuitOfTheDeclinedPanel_QuitsTheApplication()
    {
        var preload = Open();

        preload.onCamPermissionDeclinedQuitBtnTouched();

        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void WithoutADirector_TheErrorIsLogged_AndTheIntroEndsAtOnce()
    {
        // Does without Open, whose scene brings a director: the controller sits on a bare object
        // and has no timeline to wait for.
        _world = new BootWorld(save: state => state.isFirstTime = true);
        _world.GoLive();
        _world.Step(3);
        var preload = new GameObject("[preload]").AddComponent<PreloadController>();
        _world.Step(4);

        Assert.True(preload.isTimelineOver);
        Assert.Contains(_log.Errors, e => e.Message.Contains("no intro director", StringComparison.Ordinal));
    }
}
