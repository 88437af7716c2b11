/*
 * Tests the two HalperRoutine coroutines by running them on a Probe component and stepping the
 * harness. EndsAfter builds inner routines of known length, and _advances counts their steps over
 * all of them, so the totals show how many were advanced in each frame.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperRoutineTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly Probe _host = new GameObject("host").AddComponent<Probe>();
    private int _advances;

    public void Dispose() => _game.Dispose();

    // Ends on its n-th advance.
    private IEnumerator EndsAfter(int steps)
    {
        for (var i = 1; i < steps; i++)
        {
            _advances++;
            yield return null;
        }
        _advances++;
    }

    [Fact]
    public void ProcessProcess_AdvancesEachOncePerFrame_AndEndsWhenTheListIsEmpty()
    {
        var list = new List<IEnumerator> { EndsAfter(1), EndsAfter(2), EndsAfter(3) };
        var routine = _host.StartRoutine(HalperRoutine.processProcess(list));
        // Starting the routine already advances all three once, and the shortest ends and is
        // removed.
        Assert.Equal(3, _advances);
        Assert.Equal(2, list.Count);
        _game.Step();
        Assert.Equal(5, _advances);
        // A routine added while the list is being processed is picked up in the next frame: 5 + 2
        // = 7.
        list.Add(EndsAfter(1));
        _game.Step();
        Assert.Equal(7, _advances);
        Assert.Empty(list);
        // The list is empty now, but the routine only notices this and ends on its next advance.
        Assert.True(routine.IsRunning);
        _game.Step();
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.25f, 3)]
    public void ProcessTimer_RunsForItsTime(float seconds, int framesToEnd)
    {
        _game.Step(1, 0.1f);
        var routine = _host.StartRoutine(HalperRoutine.processTimer(seconds));
        var frames = 0;
        // The limit of ten frames turns a timer that never ends into a failed assertion instead of
        // an endless loop.
        while (routine.IsRunning && frames < 10)
        {
            _game.Step(1, 0.1f);
            frames++;
        }
        Assert.Equal(framesToEnd, frames);
    }
}
