/*
 * Tests the arena's round cycle as its objects see it: live frames, round end and restart,
 * freezes, pauses, registration and stopping. Each test builds its own ArenaRig, boots it into a
 * live round, clears the probes' call lists and compares what the next frames add. Pause and focus
 * changes come in through the runtime's notifications, as they would from the platform. The last
 * test measures memory use in steady play.
 */
using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using qor.arena;
using qor.capacities;
using qor.forces;
using qor.inventory;
using qor.time;

namespace Kestrane.Tests.Game.Framework;

public sealed class ArenaRunnerTests
{
    [Fact]
    public void ARoundEnd_GivesOneEndFrame_ThenALiveRoundFromZero_WithEveryObjectRestartedAndUnfrozen()
    {
        using var rig = new ArenaRig();
        var a = rig.Add<ArenaRig.Probe>("a");
        var killed = rig.Add<ArenaRig.Probe>("killed");
        var loose = rig.Add<ArenaRig.Probe>("loose", "resource");
        rig.Boot(a, killed, loose);
        // Lets the round time grow above 0, so that finding it at 0 after the restart means
        // something.
        rig.Step(5);
        Assert.True(rig.Arena.round_time > 0f);
        killed.kill();
        Assert.True(killed.isFreezed());
        a.calls.Clear();
        killed.calls.Clear();

        // The first step still gives a live update, then finds the flag and enters END. The second
        // finishes the end process, restarts the objects and returns to LIVE at time 0. The third
        // is an ordinary live frame.
        rig.Arena.endNow = true;
        rig.Step();
        Assert.Equal(ArenaManager.ArenaState.END, rig.Arena.getState());
        Assert.True(rig.Arena.isProcessingEnd());
        rig.Step();
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
        Assert.Equal(0f, rig.Arena.round_time);
        Assert.False(killed.isFreezed());
        Assert.False(rig.Arena.isProcessingEnd());
        rig.Step();

        Assert.Equal(["live", "round_end", "end", "restart", "live"], a.calls);
        // A killed object is frozen, so it misses the live and end updates but still gets the
        // round end and the restart. The restart unfreezes it in time for the next live frame.
        Assert.Equal(["round_end", "restart", "live"], killed.calls);
        // A template is never registered, yet the scene-wide round end reaches it.
        Assert.Equal(["round_end"], loose.calls);
        Assert.DoesNotContain(loose, rig.Arena.arenaObjects);
    }

    [Fact]
    public void AFreeze_GivesOnlyMenuUpdates_UntilItRunsOut()
    {
        using var rig = new ArenaRig();
        var a = rig.Add<ArenaRig.Probe>("a");
        rig.Boot(a);
        rig.Arena.liveFreezeTimer = 0.5f;
        a.calls.Clear();
        // Five steps of 0.1 s use up the 0.5 s timer, and each still counts as frozen. Live
        // updates return on the sixth.
        for (var i = 0; i < 5; i++)
        {
            rig.Step(1, 0.1f);
            // This check takes the freeze timer into account, so it can be false without the arena
            // having left the LIVE state.
            Assert.False(rig.Arena.isArenaStateLive());
        }
        Assert.Equal(Enumerable.Repeat("menu", 5), a.calls);
        rig.Step(1, 0.1f);
        Assert.True(rig.Arena.isArenaStateLive());
        Assert.Equal("live", a.calls[^1]);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
    }

    [Fact]
    public void ASystemPause_FreezesEveryObject_ARepeatedPauseWarns_AndTheResumeBringsThemBack()
    {
        // Declared before the rig, so it is disposed after it and records during the rig's whole
        // life.
        using var logs = new LogRecorder();
        using var rig = new ArenaRig();
        var a = rig.Add<ArenaRig.Probe>("a");
        var b = rig.Add<ArenaRig.Probe>("b");
        rig.Boot(a, b);

        rig.Game.Runtime.NotifyPause(true);
        Assert.Equal(ArenaManager.ArenaState.ROUND_PAUSE, rig.Arena.getState());
        Assert.True(a.isFreezed() && b.isFreezed());
        var time = rig.Arena.round_time;
        a.calls.Clear();
        rig.Step(3);
        Assert.Empty(a.calls);
        // The round clock keeps running during a pause; only the objects stand still.
        Assert.True(rig.Arena.round_time > time);

        // A second pause is refused with a warning and leaves the state as it was.
        rig.Arena.onRoundPause(true);
        Assert.Contains(logs.Warnings, w => w.Message == "paused called but arena is already at pause state");
        Assert.Equal(ArenaManager.ArenaState.ROUND_PAUSE, rig.Arena.getState());

        rig.Game.Runtime.NotifyPause(false);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
        Assert.False(a.isFreezed() || b.isFreezed());

        // Resuming while not paused changes nothing; MENU stays MENU.
        rig.Arena.setArenaToMenuState();
        rig.Game.Runtime.NotifyPause(false);
        Assert.True(rig.Arena.isArenaStateMenu());
        // Called directly, the resume sets LIVE even from MENU, unlike the notification above.
        rig.Arena.onRoundPause(false);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
    }

    [Fact]
    public void FocusLoss_PausesOnlyWhenAsked()
    {
        using var rig = new ArenaRig();
        rig.Boot();
        // By default a lost focus leaves the round running. The same notification is sent again
        // once the option is on, and only then does it pause.
        rig.Game.Runtime.NotifyFocus(false);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
        rig.Arena.debug_useFocusPause = true;
        rig.Game.Runtime.NotifyFocus(false);
        Assert.Equal(ArenaManager.ArenaState.ROUND_PAUSE, rig.Arena.getState());
        rig.Game.Runtime.NotifyFocus(true);
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());
    }

    [Fact]
    public void Registration_SkipsTemplates_WarnsWithoutArena_AndDestructionLeavesTheList()
    {
        using var logs = new LogRecorder();
        using var game = new GameHarness();
        var orphan = new Kestrane.Platform.Scenes.GameObject("orphan").AddComponent<ArenaRig.Probe>();
        game.Step(4);
        Assert.Contains(logs.Warnings, w => w.Message == "orphan no arena ?");
        // Closes the game without an arena before the rig opens its own. The using declaration
        // disposes it again at the end of the test, so GameHarness must accept a second call.
        game.Dispose();

        using var rig = new ArenaRig();
        var a = rig.Add<ArenaRig.Probe>("a");
        var b = rig.Add<ArenaRig.Probe>("b");
        var template = rig.Add<ArenaRig.Probe>("template", "resource");
        rig.Boot(a, b, template);
        // Registration follows the order of creation here, and the template tagged "resource" is
        // left out although it was booted with the others.
        Assert.Equal([a, b], rig.Arena.arenaObjects);
        rig.Step(2);
        Assert.Empty(template.calls);

        Kestrane.Platform.Scenes.PlatformObject.Destroy(a.GameObject);
        // The list is read one frame after the destruction, which gives the object time to be
        // removed.
        rig.Step();
        Assert.Equal([b], rig.Arena.arenaObjects);
    }

    [Fact]
    public void StartingUpDuringAnEndProcess_StopsIt_AndRoundStopReachesEveryObject()
    {
        using var logs = new LogRecorder();
        using var rig = new ArenaRig();
        var a = rig.Add<ArenaRig.Probe>("a");
        rig.Boot(a);
        rig.Arena.endNow = true;
        rig.Step();
        Assert.True(rig.Arena.isProcessingEnd());
        // Starting up in the middle of an end process cancels that process and goes straight to a
        // live round.
        rig.Arena.arena_startup();
        Assert.Contains(logs.Warnings, w => w.Message == "process end of arena was active, stopping it ...");
        Assert.False(rig.Arena.isProcessingEnd());
        Assert.Equal(ArenaManager.ArenaState.LIVE, rig.Arena.getState());

        rig.Arena.round_stop();
        Assert.Equal(ArenaManager.ArenaState.IDLE, rig.Arena.getState());
        // Cleared after the stop, so the list shows only the idle frames, which must reach no
        // object.
        a.calls.Clear();
        rig.Step(2);
        Assert.Empty(a.calls);
        Assert.Contains("\n  real state : IDLE", rig.Arena.toString());
    }

    [Fact]
    public void SteadyLiveFrames_WithAChronoAndAMovingItem_AllocateNothing()
    {
        using var rig = new ArenaRig();
        var go = new GameObject("chrono");
        // Held inactive until the three labels are assigned, so the chrono finds them when it
        // starts.
        go.SetActive(false);
        var chrono = go.AddComponent<UiChrono>();
        chrono.isCountdown = true;
        chrono.txt_min = new GameObject("m").AddComponent<TextLabel>();
        chrono.txt_sec = new GameObject("s").AddComponent<TextLabel>();
        chrono.txt_ms = new GameObject("ms").AddComponent<TextLabel>();
        go.SetActive(true);
        var mover = new GameObject("mover").AddComponent<CapacityMovement>();
        mover.GameObject.AddComponent<CapacityInventory>();
        rig.Boot(chrono, mover.getOwner());
        chrono.play(600f);
        mover.addForce(new ForceProgressive("push", new Vector2(40f, 0f), 1f));
        // Warm-up frames: first-time costs such as JIT compilation and growing buffers should fall
        // here and not in the measured span.
        rig.Step(20);

        // The counter covers this thread only. Nothing but the 60 steps may stand between the two
        // readings, because the asserts can allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These two checks prove that the measured frames did real work: the countdown from 10
        // minutes has dropped below 10, and the push is still acting.
        Assert.Equal("09", chrono.txt_min.Text);
        Assert.True(mover.hasForceOfName("push"));
        Assert.Equal(0, allocated);
    }
}
