/*
 * Tests code that depends on the arena's round: timer steps chosen by round time, and touch input
 * limited to live play. The timer tests set round_time directly and step no frames, so the value
 * stays as given. The input test drives an InputRig and moves the arena from idle through a frozen
 * round to a live one.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.arena;
using qor.time;

namespace Kestrane.Tests.Game.Framework;

public sealed class ArenaTimeTests
{
    private sealed class RoundArena : ArenaManager
    {
        /// <summary>
        /// The round never ends by itself, so only the test changes its state.
        /// </summary>
        public override bool checkRoundEnd() => false;
    }

    [Theory]
    [InlineData(15f, 10f)]
    [InlineData(25f, 20f)]
    [InlineData(0f, 20f)]
    public void FetchTimeParam_TakesTheStepOfTheArenasRoundTime(float roundTime, float mark)
    {
        using var game = new GameHarness();
        var arena = new GameObject("arena").AddComponent<RoundArena>();
        arena.round_time = roundTime;
        var steps = new ScriptableTimerSteps { timerParamSteps = [new(0f, 1f), new(10f, 2f), new(20f, 3f)] };
        // With marks at 0, 10 and 20, a time of 15 gives 10 and 25 gives 20. A time of exactly 0
        // gives the last mark, 20, and not the one at 0.
        Assert.Equal(mark, steps.fetchTimeParam()!.Value.timeMark);
        Assert.Same(arena, ArenaManager.get<RoundArena>());
    }

    [Fact]
    public void FetchTimeParam_WithoutArena_SaysSoAndGivesNoStep()
    {
        using var logs = new LogRecorder();
        using var game = new GameHarness();
        var steps = new ScriptableTimerSteps { name = "waves", timerParamSteps = [new(0f, 1f)] };
        Assert.Null(steps.fetchTimeParam());
        Assert.Contains(logs.Errors, e => e.Message == "fetching a time param (of waves) but there is no arena manager");
    }

    [Fact]
    public void AnInputObjectBoundToTheArena_ReactsOnlyWhileTheRoundIsLive()
    {
        using var rig = new InputRig();
        var arena = new GameObject("arena").AddComponent<RoundArena>();
        rig.Step(4);
        // Outside a game scene the arena starts a round by itself: begin from an idle one.
        arena.round_stop();
        var owner = InputRig.Box("o", 1f, 1f).GameObject.AddComponent<EngineObject>();
        var touches = 0;
        owner.subscribeToTouchRelease(_ => touches++, _ => { }).onlyDuringArenaLiveState = true;
        void Click()
        {
            // Press and release fall on separate frames, so the input code sees each of them.
            rig.Feeder.Press(InputRig.Pixel(1f, 1f));
            rig.Step();
            rig.Feeder.Release();
            rig.Step();
        }
        // Clicks once while idle and once in LIVE with a freeze timer running; neither may count.
        // Clearing the timer is enough to let the third click through.
        Click();
        arena.setAtState(ArenaManager.ArenaState.LIVE);
        arena.liveFreezeTimer = 1f;
        Click();
        Assert.Equal(0, touches);
        arena.liveFreezeTimer = 0f;
        Click();
        Assert.Equal(1, touches);
    }
}
