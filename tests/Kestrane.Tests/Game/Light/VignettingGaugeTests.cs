/*
 * Checks how light that contradicts the current day or night state closes the vignette, and how
 * light states are forced, delayed and broadcast. A `LightRig` supplies the sensor, the vignetting
 * controller and the swap controller. A test either drives the sensor or forces the gauge value
 * directly, then counts frames against the controller's timers. Tests of the warning timer first
 * open a chapter, which sets the light state, and then start the vignetting. The static event and
 * the rig's static state are cleaned up in `Dispose`.
 */
using Kestrane.Game.Light;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using VState = Kestrane.Game.Light.VignettingController.VignettingState;

namespace Kestrane.Tests.Game.Light;

public sealed class VignettingGaugeTests : IDisposable
{
    /// <summary>
    /// Exact in binary, so 64 frames add up to exactly 2 s. The tests on either side of a time
    /// limit depend on this.
    /// </summary>
    private const float Dt = 0.03125f;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly LightRig _rig = new(400f);
    private readonly List<eLightState> _broadcasts = [];

    public VignettingGaugeTests()
    {
        KstEvents.OnLightStateChanged += _broadcasts.Add;
        // The engine objects' set-up steps take a few frames.
        _game.Step(6, Dt);
    }

    public void Dispose()
    {
        // Unhooked before the teardown, so that the static event does not keep this list alive or
        // fill it from a later test.
        KstEvents.OnLightStateChanged -= _broadcasts.Add;
        _game.Dispose();
        _log.Dispose();
        LightRig.Reset();
    }

    /// <summary>
    /// The wait is 40 frames, or 1.25 s, so the rewrite after one second is already over. Returning
    /// sooner would let it overwrite a light state that a test forces afterwards. The default
    /// character leads to `JOUR`.
    /// </summary>
    private ChapterController OpenChapter(eMainPerso perso = eMainPerso.thesee)
    {
        var chapter = new GameObject("[chapter]").AddComponent<ChapterController>();
        chapter.thisChapter = eChapter.un;
        chapter.thisPerso = perso;
        // The chapter forces its light state, written again one second later.
        _game.Step(40, Dt);
        return chapter;
    }

    /// <summary>
    /// The first argument of `feed` counts by day and the second by night: with 0.8 and 0.1, `JOUR`
    /// keeps 0.8 and `NUIT` keeps 0.1. The transitional states and `NONE` keep neither and leave
    /// the gauge at 0.
    /// </summary>
    [Theory]
    [InlineData(eLightState.JOUR, 0.8f)]
    [InlineData(eLightState.NUIT, 0.1f)]
    [InlineData(eLightState.JTN, 0f)]
    [InlineData(eLightState.NTJ, 0f)]
    [InlineData(eLightState.NONE, 0f)]
    public void Feed_KeepsTheRatioThatContradictsTheLightState(eLightState state, float value)
    {
        _rig.Swap.forceAtLightState(state);
        _rig.Vignetting.feed(0.8f, 0.1f);
        Assert.Equal(value, _rig.Vignetting.vignettingValue);
    }

    [Fact]
    public void Feed_IsIgnored_UnderTheLightLock_TheInterruptedGate_AndFromTheClosingOn()
    {
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        var menu = new GameObject("[menu]").AddComponent<MenuController>();
        // Has to run before `FeedInterrupt` is dereferenced below.
        _rig.Vignetting.setupEarly();
        menu.isLockingLight = true;
        // Each feed uses a different value, so a wrong result tells which gate let it through: 0.8
        // for the light lock, 0.7 for the interruption. The final 0.6 proves that the gauge
        // accepts values again.
        _rig.Vignetting.feed(0.8f, 0f);
        menu.isLockingLight = false;
        _rig.Vignetting.FeedInterrupt!.interrupt();
        _rig.Vignetting.feed(0.7f, 0f);
        Assert.Equal(0f, _rig.Vignetting.vignettingValue);
        _rig.Vignetting.FeedInterrupt.release();
        _rig.Vignetting.feed(0.6f, 0f);
        Assert.Equal(0.6f, _rig.Vignetting.vignettingValue);
    }

    [Fact]
    public void ContradictingLight_ClosesTheVignette_OnTheFirstFrameAfterTwoSecondsAboveTheThreshold()
    {
        OpenChapter();
        Assert.Equal(eLightState.JOUR, _rig.Swap.getLightState());
        _rig.Vignetting.startVignetting();
        _rig.StartSensor();
        // 1.875 s under light that fits the state: the gauge stays empty and no closing begins.
        _game.Step(60, Dt);
        Assert.Equal(0f, _rig.Vignetting.vignettingValue);
        Assert.Equal(VState.Vignette, _rig.Vignetting.getCurrentState());

        _rig.Sensor.Lux = 5f;
        var frames = 0;
        while (_rig.Vignetting.getCurrentState() == VState.Vignette && frames < 400)
        {
            _game.Step(1, Dt);
            frames++;
            // During the warning the coverage is capped at 0.9. The remainder belongs to the
            // transition, which is also what locks the gameplay.
            Assert.InRange(_rig.Vignetting.progressVignetting, 0f, 0.9f);
        }
        // Sensor poll (≤ 0.1 s), controller refresh, then 64 frames of 1/32 s reach 2 s, which is not yet above it.
        Assert.Equal(VState.TransitionIn, _rig.Vignetting.getCurrentState());
        Assert.InRange(frames, 66, 72);
        Assert.Equal(0.9f, _rig.Vignetting.progressVignetting, 2);
        Assert.True(_rig.Vignetting.isVignettingLockingGameplay());
    }

    /// <summary>
    /// 0.5 is the threshold, and the comparison is strict both ways. 100 frames at 0.5 start
    /// nothing; 10 frames at 0.75 start the timer; falling back to 0.5 leaves it running, so 70
    /// more frames make 2.5 s in all and pass the two-second limit.
    /// </summary>
    [Fact]
    public void ValueAtTheThreshold_NeitherStartsNorStopsTheWarningTimer()
    {
        OpenChapter();
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _rig.Vignetting.startVignetting();
        _rig.Vignetting.forceVignettingValue(0.5f);
        _game.Step(100, Dt);
        Assert.False(_rig.Vignetting.isTryingTransitionIn);

        _rig.Vignetting.forceVignettingValue(0.75f);
        _game.Step(10, Dt);
        Assert.True(_rig.Vignetting.isTryingTransitionIn);
        _rig.Vignetting.forceVignettingValue(0.5f);
        _game.Step(70, Dt);
        Assert.Equal(VState.TransitionIn, _rig.Vignetting.getCurrentState());
    }

    [Fact]
    public void LightFallingBelowTheThreshold_StopsTheTimer_AndALockedContextNeverSwaps()
    {
        OpenChapter();
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _rig.Vignetting.startVignetting();
        _rig.Vignetting.forceVignettingValue(0.9f);
        // 1.25 s is short of the two seconds, so the timer is still running when the value drops.
        // One frame at 0.2 must cancel it.
        _game.Step(40, Dt);
        _rig.Vignetting.forceVignettingValue(0.2f);
        _game.Step(1, Dt);
        Assert.False(_rig.Vignetting.isTryingTransitionIn);

        _rig.Vignetting.setTransfoLock(true);
        _rig.Vignetting.forceVignettingValue(1f);
        // 6.25 s at the full value, over three times the normal delay, without leaving `Vignette`.
        _game.Step(200, Dt);
        Assert.Equal(VState.Vignette, _rig.Vignetting.getCurrentState());
        Assert.Equal(VignettingController.eLockedContext.transfo_dialog, _rig.Vignetting.lockedContext);
        // The locked pulse settles at 0.25 and pulses up to 0.35.
        Assert.InRange(_rig.Vignetting.progressVignetting, 0.25f, 0.35f);
    }

    [Fact]
    public void ALoadingScreen_KeepsSwapsRefusedForTwoSecondsAfterItLeaves()
    {
        OpenChapter();
        var overlay = new GameObject("[switch]").AddComponent<KstSwitchLoader>();
        overlay.show();
        Assert.False(_rig.Vignetting.canTransition());
        overlay.hide();
        // 63 frames are 1.96875 s, just short of the limit, and two more make 2.03125 s. The frame
        // that lands exactly on 2 s is not asserted.
        _game.Step(63, Dt);
        Assert.False(_rig.Vignetting.canTransition());
        _game.Step(2, Dt);
        Assert.True(_rig.Vignetting.canTransition());
    }

    [Fact]
    public void StopVignettingAnimated_OpensTwiceAsFast_AndEndsWithAnEmptyGauge()
    {
        OpenChapter();
        _rig.Vignetting.startVignetting();
        // 0.3 is below the threshold, so no closing can interfere, yet it still gives a visible
        // coverage to open from.
        _rig.Vignetting.forceVignettingValue(0.3f);
        _game.Step(60, Dt);
        var coverage = _rig.Vignetting.progressVignetting;
        Assert.True(coverage > 0.4f);
        _rig.Vignetting.stopVignetting(true);
        _game.Step(1, Dt);
        Assert.True(_rig.Vignetting.progressVignetting < coverage);
        // Speed 2, doubled: a quarter of a second.
        _game.Step(8, Dt);
        Assert.Equal((0f, 0f), (_rig.Vignetting.progressVignetting, _rig.Vignetting.vignettingValue));
        Assert.True(_rig.Vignetting.isVignettingStopped());
    }

    /// <summary>
    /// Forcing `JOUR` from `NONE` broadcasts at once and again at frame 32. Forcing it while it is
    /// already the target broadcasts once, for a total of three.
    /// </summary>
    [Fact]
    public void ForcedState_IsBroadcastOnce_OrTwiceOneSecondApartWhenItDiffersFromTheTarget()
    {
        Assert.Equal([], _broadcasts);
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        Assert.True(_rig.Swap.isTimingState());
        _game.Step(31, Dt);
        Assert.Equal([eLightState.JOUR], _broadcasts);
        _game.Step(1, Dt);
        Assert.Equal([eLightState.JOUR, eLightState.JOUR], _broadcasts);
        Assert.False(_rig.Swap.isTimingState());

        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _game.Step(40, Dt);
        Assert.Equal(3, _broadcasts.Count);

        _rig.Swap.menuChangeState(eLightState.NUIT);
        _game.Step(16, Dt);
        // A repeated request halfway must not restart the delay. The change comes 32 frames after
        // the first request, not 48, and adds a single broadcast.
        _rig.Swap.menuChangeState(eLightState.NUIT);
        Assert.Equal(eLightState.JOUR, _rig.Swap.getLightState());
        _game.Step(16, Dt);
        Assert.Equal(eLightState.NUIT, _rig.Swap.getLightState());
        Assert.Equal(4, _broadcasts.Count);
    }

    [Fact]
    public void SwapFromNone_OnlyWarns_AndThePersoOfATransitionalStateIsAnError()
    {
        _rig.Swap.swap();
        Assert.Contains(_log.Warnings, w => w.Message.Contains("can't SWAP until light State is setup be level"));
        Assert.Equal(eLightState.NONE, _rig.Swap.getLightState());
        _rig.Swap.forceAtLightState(eLightState.JTN);
        Assert.True(_rig.Swap.isSwapping());
        // A transitional state lies between two characters, so asking for its character throws
        // instead of picking one.
        Assert.Throws<System.ComponentModel.InvalidEnumArgumentException>(() => _rig.Swap.getPersoLightState());
    }
}
