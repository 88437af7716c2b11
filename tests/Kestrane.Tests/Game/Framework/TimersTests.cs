/*
 * Checks the countdown, the ranged timer tuning, the step table and the on-screen chrono against a
 * game clock that moves only when a test steps it. Plain timers are driven through Tick, which
 * steps the harness and then updates the timer; the chrono is built by its own helper and driven
 * through its visual or arena update. Frame lengths are quarters of a second, which floats hold
 * exactly, so sums such as four steps reaching 1 can be compared without a tolerance.
 */
using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using qor.time;

namespace Kestrane.Tests.Game.Framework;

public sealed class TimersTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose()
    {
        _game.Dispose();
        // The random source is static and outlives this instance, so it is put back here or a
        // later test would inherit it.
        ScriptableTimerParams.random = Random.Shared;
    }

    /// <summary>Steps one frame of <paramref name="dt"/> and updates the timer inside it, as an owner does.</summary>
    private void Tick(TimeObject t, float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The step comes first, so that the update counts the frame of length dt that has just
            // begun.
            _game.Step(1, dt);
            t.update();
        }
    }

    [Fact]
    public void ACountdown_RaisesOnceWhenItCrossesItsTimeout_AndAgainOnlyAfterAReplay()
    {
        var c = new Countdown { timeoutTime = 1f };
        var raised = new List<float>();
        c.onTimeout += () => raised.Add(c.getTime());
        c.play(true);
        Tick(c, 0.25f, 3);
        Assert.Empty(raised);
        Tick(c, 0.25f);
        Assert.Equal([1f], raised);
        // Four more frames run past the timeout: the countdown keeps running, its remaining time
        // stays at 0 and it does not raise again.
        Tick(c, 0.25f, 4);
        Assert.Single(raised);
        Assert.True(c.isRunning());
        Assert.Equal(0f, c.getTimeRemaining());

        c.play(true);
        Tick(c, 0.25f, 4);
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void ANegativeTimeout_NeverRaises_AndPauseStopKeepOrClearTheTime()
    {
        var c = new Countdown { timeoutTime = -1f };
        var raised = 0;
        c.onTimeout += () => raised++;
        c.play(true);
        // Eight quarter seconds make 2 s; the tick after the pause adds nothing to them.
        Tick(c, 0.25f, 8);
        Assert.Equal(0, raised);
        c.pause();
        Tick(c, 0.25f);
        Assert.Equal(2f, c.getTime());
        c.stop();
        Assert.Equal((0f, false), (c.getTime(), c.isRunning()));
    }

    [Fact]
    public void ARangedTuning_DrawsANewTimeoutWithinTheRangeAtEveryPlay()
    {
        var c = new Countdown();
        c.setupBalancing(new ScriptableTimerParams { rangeTimer = new Vector2(2f, 4f) });
        var seen = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            c.play(true);
            Assert.InRange(c.getTimeoutTime(), 2f, 4f);
            seen.Add(c.getTimeoutTime());
        }
        // Twenty equal draws from a range this wide are practically impossible, so a single value
        // would mean that play does not draw again.
        Assert.True(seen.Count > 1);
        Assert.Equal(3f, new ScriptableTimerParams { timer = 3f }.getRandomTimeTarget());
    }

    [Theory]
    [InlineData(15f, 10f)]
    [InlineData(25f, 20f)]
    [InlineData(0f, 20f)]
    public void Steps_GiveTheGreatestMarkBelowTheTime(float at, float mark)
    {
        // A mark must lie strictly below the time: 15 gives 10. At 0 not even the mark 0
        // qualifies, and the last mark, 20, is expected.
        var steps = new ScriptableTimerSteps { timerParamSteps = [new(0f, 1f), new(10f, 2f), new(20f, 3f)] };
        Assert.Equal(mark, steps.getParam(at)!.Value.timeMark);
    }

    [Fact]
    public void AnEmptyStepTable_LogsAndGivesNoStep()
    {
        using var logs = new LogRecorder();
        Assert.Null(new ScriptableTimerSteps { name = "waves" }.getParam(3f));
        Assert.Contains(logs.Errors, e => e.Message == "asking for param but timParams[] (of waves) is empty");
    }

    private static UiChrono Chrono(bool countdown, bool minutes = true)
    {
        var go = new GameObject("chrono");
        // The object stays inactive until its labels and mode are set, so activation finds them in
        // place.
        go.SetActive(false);
        var chrono = go.AddComponent<UiChrono>();
        chrono.isCountdown = countdown;
        if (minutes) chrono.txt_min = new GameObject("m").AddComponent<TextLabel>();
        chrono.txt_sec = new GameObject("s").AddComponent<TextLabel>();
        chrono.txt_ms = new GameObject("ms").AddComponent<TextLabel>();
        go.SetActive(true);
        return chrono;
    }

    [Fact]
    public void TheChrono_ShowsMinutesSecondsAndPaddedMilliseconds()
    {
        var chrono = Chrono(countdown: false);
        // 65.0625 s is 1 min, 5 s and 62.5 ms, of which the half millisecond is not shown.
        chrono.time.time = 65.0625f;
        chrono.updateVisual();
        Assert.Equal(("01", "05", "062"), (chrono.txt_min!.Text, chrono.txt_sec!.Text, chrono.txt_ms!.Text));
        chrono.ms_addZeros = false;
        chrono.updateVisual();
        Assert.Equal("62", chrono.txt_ms.Text);

        // With no minutes label the seconds are not split, so 125.5 s shows 125 and not 05.
        var noMinutes = Chrono(countdown: false, minutes: false);
        noMinutes.time.time = 125.5f;
        noMinutes.updateVisual();
        Assert.Equal(("125", "500"), (noMinutes.txt_sec!.Text, noMinutes.txt_ms!.Text));
    }

    [Fact]
    public void ACountdownChrono_RunsOutToZero_WhileAChronometerRefusesATimeout()
    {
        var chrono = Chrono(countdown: true);
        var raised = 0;
        chrono.subscribeToTimeout(() => raised++);
        chrono.play(0.5f);
        for (var i = 0; i < 3; i++)
        {
            _game.Step(1, 0.25f);
            // The argument is 0, so the 0.75 s that outlast the 0.5 s timeout come from the
            // stepped frames.
            chrono.updateArenaLive(0f);
        }
        Assert.Equal(1, raised);
        Assert.Equal(("00", "000"), (chrono.txt_sec!.Text, chrono.txt_ms!.Text));

        using var logs = new LogRecorder();
        var up = Chrono(countdown: false);
        up.play(3f);
        Assert.Contains(logs.Errors, e => e.Message == "can't setup timeout if chrono is not setup as countdown (bool in editor)");
        Assert.False(up.getTimeObject().isRunning());
        Assert.Contains("\n(time)\n  running ? False\n  time ? 0", up.toString());
    }
}
