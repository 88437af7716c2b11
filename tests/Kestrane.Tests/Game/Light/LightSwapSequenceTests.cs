/*
 * Plays whole light swaps between the Thésée and Asterion scenes of chapter one, from a change of
 * lux to the reopened vignette. The constructor builds a main scene and two bare chapter scenes,
 * lets loading finish, and only then adds the LightRig in daylight. Each test opens the Thésée
 * chapter, starts sensor and vignette, drops the light to 5 lux and follows the gauge state, the
 * swap state and the current character. The journal records each light state event with the
 * chapter scene current at that moment, which shows on which side of the scene change it was sent.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using VState = Kestrane.Game.Light.VignettingController.VignettingState;

namespace Kestrane.Tests.Game.Light;

public sealed class LightSwapSequenceTests : IDisposable
{
    private const float Dt = 0.03125f;
    private readonly LogRecorder _log = new();
    private readonly GameScenes _game;
    private readonly List<string> _journal = [];
    /// <summary>
    /// Set at the end of the constructor, since its objects must be created inside the running
    /// game.
    /// </summary>
    private LightRig _rig = null!;

    public LightSwapSequenceTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _game = new GameScenes("main",
            ("main", b =>
            {
                b.Create("[engine]").AddComponent<EngineManager>();
                b.Create("[scene]").AddComponent<SceneController>();
                Kestrane.Tests.Game.Map.MapWorld.GiveSymbols(b.Create("[avatar]").AddComponent<AvatarController>(), null);
                b.Create("[ut]").AddComponent<UTController>();
                b.Create("[dialog]").AddComponent<DialogController>();
                var camera = b.Create("Main Camera");
                camera.Tag = "MainCamera";
                camera.AddComponent<Kestrane.Platform.Rendering.Camera>();
            }),
            Chapter(eChapter.un, eMainPerso.thesee),
            Chapter(eChapter.un, eMainPerso.asterion));
        // Read only for its effect: the save manager has to exist before loading is declared done.
        _ = KstSaveManager.manager;
        EngineLoader.get().raiseLoadingDone();
        _game.Step(3);
        // 400 lux is full day, which agrees with Thésée, so no swap starts before a test asks for
        // one.
        _rig = new LightRig(400f);
        KstEvents.OnLightStateChanged += onLightState;
        StepUntil(() => _rig.Vignetting.isReady() && _rig.Swap.isReady());
    }

    public void Dispose()
    {
        // The event is static and would keep this instance alive and writing to its journal after
        // the test.
        KstEvents.OnLightStateChanged -= onLightState;
        _game.Dispose();
        Assets.Use(null);
        // Closed after the game, so that messages logged during its teardown are still caught.
        _log.Dispose();
        LightRig.Reset();
    }

    /// <summary>
    /// Gives entries such as "JTN ch1_the"; a dash stands for no current chapter.
    /// </summary>
    private void onLightState(eLightState state) => _journal.Add(state + " " + (ChapterController.currentChapter?.GameObject.Scene.Name ?? "-"));

    /// <summary>
    /// Returns the scene's name, such as ch1_the, with the action that fills it, in the form
    /// GameScenes takes.
    /// </summary>
    private static (string, Action<SceneBuilder>) Chapter(eChapter chapter, eMainPerso perso)
        => (KstEnums.chAndMainPersoToLabel(chapter, perso), b =>
        {
            var controller = b.Create("[chapter]").AddComponent<ChapterController>();
            controller.thisChapter = chapter;
            controller.thisPerso = perso;
            controller.isDialogsMissing = true;
            controller.mapLayer = b.Create("[mapLayer]");
            // The chapter's ppo 0, where an avatar without a saved position is placed.
            var ppo0 = b.Create("ppo0", controller.mapLayer.Transform).AddComponent<MapPassagePoint>();
            ppo0.ppType = KstPassagePoint.ePassagePointType.ppo;
            var map = b.Create("[map]");
            controller.mapBackgroundController = map.AddComponent<MapBackgroundController>();
        });

    /// <summary>
    /// Runs frames until the condition holds, and none if it already does. Game time advances by Dt
    /// a frame whatever the machine's speed. The limit is real time, and the 1 ms sleep leaves room
    /// for loads running in the background.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 15_000) throw new TimeoutException("The condition did not hold within 15 s of frames.");
            Thread.Sleep(1);
            _game.Runtime.RunFrame(Dt);
        }
    }

    /// <summary>
    /// Keeps every state it is told, so a test can check both that it was called and how often.
    /// </summary>
    private sealed class Catcher : KstSwapEventCatcher
    {
        public readonly List<eLightState> Heard = [];
        public void catchLightStateEvent(eLightState lightStateTarget) => Heard.Add(lightStateTarget);
    }

    [Fact]
    public void NightLightInThesee_FillsTheGauge_SwapsToAsterion_AndOpensTheVignetteAgain()
    {
        var opened = new List<bool>();
        KstQueries.getSceneController()!.swapToChapter(eChapter.un, eMainPerso.thesee, opened.Add, true);
        StepUntil(() => opened.Count > 0);
        Assert.Equal([true], opened);
        _rig.StartSensor();
        _rig.Vignetting.startVignetting();
        // 64 frames are 2 s, time for the vignette to open and settle in daylight.
        _game.Runtime.StepFrames(64, Dt);
        Assert.Equal(eMainPerso.thesee, KstQueries.getCurrentPerso());
        Assert.Equal(VState.Vignette, _rig.Vignetting.getCurrentState());
        // Opening the chapter may already have written entries; only those of the swap are
        // compared below.
        _journal.Clear();

        var catcher = new Catcher();
        _rig.Swap.subscribeToCatchSwap(catcher);
        _rig.Sensor.Lux = 5f;
        var start = FrameTime.Time;
        StepUntil(() => _rig.Swap.isSwapping());
        var swapStart = FrameTime.Time - start;
        // The transition state is announced while the old chapter is still current, and NUIT only
        // once Asterion's scene has taken over.
        Assert.Equal(["JTN ch1_the"], _journal);
        Assert.Equal(VState.Fullscreen, _rig.Vignetting.getCurrentState());
        Assert.Equal(0f, _rig.Vignetting.vignettingValue);
        // Above the threshold for more than 2 s, then the half-second closing.
        Assert.InRange(swapStart, 2.5f, 2.75f);

        var late = new Catcher();
        StepUntil(() => _rig.Swap.getLightState() == eLightState.NUIT);
        // Subscribed once the state is already NUIT, so this swap is over for it and it should
        // hear nothing until another one.
        _rig.Swap.subscribeToCatchSwap(late);
        Assert.Equal(["JTN ch1_the", "NUIT ch1_ast"], _journal);
        Assert.Equal(eMainPerso.asterion, KstQueries.getCurrentPerso());
        Assert.Equal([eLightState.NUIT], catcher.Heard);
        Assert.False(_rig.Swap.isProcessingSwap);

        StepUntil(() => _rig.Vignetting.getCurrentState() == VState.Vignette);
        // Night light while Asterion plays contradicts nothing: no new swap, and the late catcher waits.
        _game.Runtime.StepFrames(200, Dt);
        Assert.Equal(eMainPerso.asterion, KstQueries.getCurrentPerso());
        Assert.Equal(0f, _rig.Vignetting.vignettingValue);
        Assert.Empty(late.Heard);
        Assert.Equal([eLightState.NUIT], catcher.Heard);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ARefusedSwap_OpensTheVignetteAgain_SaysWhy_AndTheNextSwapGoesThrough()
    {
        var opened = new List<bool>();
        KstQueries.getSceneController()!.swapToChapter(eChapter.un, eMainPerso.thesee, opened.Add, true);
        StepUntil(() => opened.Count > 0);
        _rig.StartSensor();
        _rig.Vignetting.startVignetting();
        _game.Runtime.StepFrames(64, Dt);
        // Makes the swap controller refuse. The gauge knows nothing of it and still closes as
        // usual.
        _rig.Swap.SysUseCatchLock = true;

        _rig.Sensor.Lux = 5f;
        // The gauge rests in Vignette before it closes, so waiting for that state alone would
        // return at once. Seeing TransitionOut first proves that it closed and is on its way back.
        StepUntil(() => _rig.Vignetting.getCurrentState() == VState.TransitionOut);
        StepUntil(() => _rig.Vignetting.getCurrentState() == VState.Vignette);

        Assert.Equal(eMainPerso.thesee, KstQueries.getCurrentPerso());
        Assert.Equal(eLightState.JOUR, _rig.Swap.getLightState());
        Assert.False(_rig.Swap.isSwapping());
        Assert.False(_rig.Vignetting.isVignettingLockingGameplay());
        Assert.Equal(0f, _rig.Vignetting.progressVignetting);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith("Light swap refused (the catcher sys lock is active), opening the vignette again", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);

        // The light still says night: once the lock is off, the gauge closes again and this time swaps.
        _rig.Swap.SysUseCatchLock = false;
        // The character changes while the screen is still covered, so the end of the swap needs
        // both conditions.
        StepUntil(() => KstQueries.getCurrentPerso() == eMainPerso.asterion && _rig.Vignetting.getCurrentState() == VState.Vignette);
        Assert.Equal(eLightState.NUIT, _rig.Swap.getLightState());
    }

    [Fact]
    public void APpoDialogBegunWhileTheVignetteCloses_IsNotKilled_NoSwapIsTaken_UntilItEnds()
    {
        var opened = new List<bool>();
        KstQueries.getSceneController()!.swapToChapter(eChapter.un, eMainPerso.thesee, opened.Add, true);
        StepUntil(() => opened.Count > 0);
        _rig.StartSensor();
        _rig.Vignetting.startVignetting();
        _game.Runtime.StepFrames(64, Dt);

        // The light says night; the gauge starts closing, then the chapter's ppo dialog begins before the closing ends.
        _rig.Sensor.Lux = 5f;
        StepUntil(() => _rig.Vignetting.getCurrentState() == VState.TransitionIn);
        // The closing takes 16 frames at this speed, so after two the gauge is still well short of
        // full.
        _game.Runtime.StepFrames(2, Dt);
        var dialog = KstQueries.getDialogController()!;
        // The line head is set before the dialog is made active, so that whoever sees an active
        // dialog can already read its ppo type.
        dialog.lineHead = new DialogLineHead { dialogPerso = eMainPerso.thesee, dialogChapter = eChapter.un, dialogType = eDialogType.ppo, dialogTypeIdx = 0 };
        dialog.ActiveDialog = true;
        // 2 s are far more than the rest of the closing, so a swap that ignored the dialog would
        // have happened by now.
        _game.Runtime.StepFrames(64, Dt);

        Assert.True(dialog.ActiveDialog);
        Assert.Equal(eMainPerso.thesee, KstQueries.getCurrentPerso());
        Assert.Equal(eLightState.JOUR, _rig.Swap.getLightState());
        Assert.False(_rig.Swap.isSwapping());
        Assert.Equal(VState.Vignette, _rig.Vignetting.getCurrentState());
        Assert.Equal(VignettingController.eLockedContext.ppo, _rig.Vignetting.lockedContext);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("Closing stopped, no swap while the ppo context holds", StringComparison.Ordinal));

        // Once the dialog is over the light still says night, and the swap goes through.
        dialog.ActiveDialog = false;
        StepUntil(() => KstQueries.getCurrentPerso() == eMainPerso.asterion && _rig.Vignetting.getCurrentState() == VState.Vignette);
        Assert.Equal(eLightState.NUIT, _rig.Swap.getLightState());
        Assert.Empty(_log.Errors);
    }
}
