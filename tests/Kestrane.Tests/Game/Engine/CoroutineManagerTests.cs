/*
 * Checks how CoroutineManager drives routines when they run freely or are stopped, killed, skipped
 * or paused. Steps() writes its index and the frame number at each step, so the tests can tell
 * exactly when the manager advanced it. Each launch returns an info object, through which a test
 * gives orders before stepping the harness's frames.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly List<string> _steps = [];

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// An entry such as "step1@1" is the second step, run in frame 1; each yield hands control back
    /// until the manager's next advance.
    /// </summary>
    private IEnumerator Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _steps.Add($"step{i}@{FrameTime.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void RunningRoutine_AdvancesOneStepAFrame_ThenEndsWithItsCallback()
    {
        var ended = -1;
        var info = CoroutineManager.launch(Steps(3)).setup(() => ended = FrameTime.FrameCount);
        _game.Step(4);
        // The first step runs inside launch(), at frame 0. Three steps therefore end by frame 2,
        // and frame 3 finds the routine finished and calls back.
        Assert.Equal(["step0@0", "step1@1", "step2@2"], _steps);
        Assert.Equal(3, ended);
        Assert.Equal(CoroutineState.DONE, info.state);
        Assert.Contains(info, CoroutineManager.get().history);
        Assert.Empty(CoroutineManager.get().layers[0].infos);
    }

    [Fact]
    public void Stopped_EndsAtItsNextStep_WithTheCallback()
    {
        var ended = false;
        var info = CoroutineManager.launch(Steps(10)).setup(() => ended = true);
        // Step 0 has already run at launch; the next frame ends the routine instead of running
        // step 1.
        info.stop();
        _game.Step(1);
        Assert.True(ended);
        Assert.True(info.isDone());
        Assert.Equal(["step0@0"], _steps);
    }

    [Fact]
    public void Killed_TakesOneMoreStep_AndEndsThreeFramesLater_WithoutTheCallback()
    {
        var ended = false;
        var info = CoroutineManager.launch(Steps(10)).setup(() => ended = true);
        _game.Step(1);
        // The kill comes after frame 1, and step 2 still runs in frame 2. The state is INTERRUPT
        // through frame 4 and turns to DONE in frame 5, with no callback.
        info.kill();
        _game.Step(1);
        Assert.Equal(["step0@0", "step1@1", "step2@2"], _steps);
        _game.Step(2);
        Assert.False(info.isDone());
        Assert.Equal(CoroutineState.INTERRUPT, info.state);
        _game.Step(1);
        Assert.Equal(CoroutineState.DONE, info.state);
        Assert.False(ended);
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void Skipped_RunsToItsEndWithinOneFrame_AndEndsInTheNext()
    {
        var info = CoroutineManager.launch(Steps(5));
        // One step ran at launch, so the single frame that follows runs the other four; the state
        // stays SKIP until the frame after.
        info.skip();
        _game.Step(1);
        Assert.Equal(5, _steps.Count);
        Assert.Equal(CoroutineState.SKIP, info.state);
        _game.Step(1);
        Assert.True(info.isDone());
    }

    [Fact]
    public void Paused_HoldsUntilResumed()
    {
        var info = CoroutineManager.launch(Steps(5));
        // The order acts one step late: step 1 still runs in frame 1, then frames 2 and 3 hold.
        // Resuming lags too, so frame 4 passes and step 2 runs in frame 5.
        info.paused = true;
        _game.Step(3);
        Assert.Equal(["step0@0", "step1@1"], _steps);
        info.paused = false;
        _game.Step(2);
        Assert.Equal("step2@5", _steps[^1]);
    }

    [Fact]
    public void Text_ListsLayersAndRecords()
    {
        CoroutineManager.launch(Steps(5)).context = "ping";
        Assert.Equal("[CoroutineManager](layers count 1)\n <color=red>(DEFAULT)</color>\n  START  Steps() ping", CoroutineManager.get().toString());
    }
}
