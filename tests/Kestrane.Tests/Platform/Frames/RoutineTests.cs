/*
 * Checks routines, the IEnumerator bodies that a behaviour starts and the runtime advances frame
 * by frame. Each test starts bodies on the shared _host, steps frames by hand and compares the
 * "name@frame" entries that Mark collects in _trace. Marks made before the first step carry frame
 * 0. A routine's life is tied to its host, so several tests deactivate or destroy the host and
 * check that the routine ends with it.
 */
using System.Collections;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Frames;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly List<string> _trace = [];
    private readonly Probe _host;

    public RoutineTests() => _host = new GameObject("host").AddComponent<Probe>();

    public void Dispose() => _rt.Dispose();

    private void Mark(string what) => _trace.Add($"{what}@{FrameTime.FrameCount}");

    [Fact]
    public void FirstStep_RunsInsideStart_ThenOneStepPerFrame()
    {
        IEnumerator Body()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }

        // StartRoutine runs the body up to its first yield before it returns, so "a" is recorded
        // without any frame.
        var r = _host.StartRoutine(Body());
        Assert.Equal(["a@0"], _trace);
        _rt.StepFrames(3);
        Assert.Equal(["a@0", "b@1", "c@2"], _trace);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void WaitForSeconds_FollowsScaledTime_AndRealtimeIgnoresScale()
    {
        // Eighths of a second add up exactly in floats.
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); Mark("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); Mark("real"); }

        FrameTime.TimeScale = 0f;
        _host.StartRoutine(Scaled());
        _host.StartRoutine(Real());
        // At 0.125 s a frame, half a second takes four frames. The real-time wait therefore ends
        // in frame 4, while the scaled one gains nothing in these ten frames and needs four more
        // once the scale is 1, which makes 14.
        _rt.StepFrames(10, 0.125f);
        Assert.Equal(["real@4"], _trace);

        FrameTime.TimeScale = 1f;
        _rt.StepFrames(10, 0.125f);
        Assert.Equal(["real@4", "scaled@14"], _trace);
    }

    [Fact]
    public void WaitUntil_IsTestedAtOnce_ThenEachFrame()
    {
        var open = true;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            Mark("passed-at-once");
            open = false;
            // Closed just before, so this second wait has to suspend. The flag opens after frame 3
            // and is seen in frame 4.
            yield return new WaitUntil(() => open);
            Mark("opened");
        }

        _host.StartRoutine(Body());
        _rt.StepFrames(3);
        open = true;
        _rt.StepFrames(1);
        Assert.Equal(["passed-at-once@0", "opened@4"], _trace);
    }

    [Fact]
    public void NestedRoutine_RunsToItsEnd_BeforeTheOuterGoesOn()
    {
        IEnumerator Inner() { Mark("inner1"); yield return null; Mark("inner2"); }
        // Yielding an enumerator runs its first step in the same frame, and the outer body goes on
        // in the very frame in which the inner one ends. The end-of-frame wait still belongs to
        // that frame too.
        IEnumerator Outer() { Mark("outer1"); yield return Inner(); Mark("outer2"); yield return WaitForEndOfFrame.Instance; Mark("eof"); }

        _host.StartRoutine(Outer());
        _rt.StepFrames(2);
        Assert.Equal(["outer1@0", "inner1@0", "inner2@1", "outer2@1", "eof@1"], _trace);
    }

    [Fact]
    public void Routine_StopsWhenItsObjectIsDeactivated_AndIsNotRestarted()
    {
        IEnumerator Body() { while (true) { Mark("tick"); yield return null; } }

        _host.StartRoutine(Body());
        _rt.StepFrames(1);
        _host.GameObject.SetActive(false);
        _rt.StepFrames(2);
        // Reactivating the object must not revive the routine, so no tick follows frame 1.
        _host.GameObject.SetActive(true);
        _rt.StepFrames(2);
        Assert.Equal(["tick@0", "tick@1"], _trace);
    }

    [Fact]
    public void Routine_StopsWhenItsObjectIsDestroyed()
    {
        IEnumerator Body() { while (true) { Mark("tick"); yield return null; } }

        _host.StartRoutine(Body());
        // Destruction is not immediate: the routine still gets its step in frame 1 and none after
        // that.
        PlatformObject.Destroy(_host.GameObject);
        _rt.StepFrames(3);
        Assert.Equal(["tick@0", "tick@1"], _trace);
        // The routine must be removed from the runtime, not merely skipped.
        Assert.Equal(0, _rt.RoutineCount);
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedWithItsOwner_AndStops()
    {
        using var log = new LogRecorder();
        // The yield moves the throw out of StartRoutine and into a frame, where the runtime has to
        // catch and log it.
        IEnumerator Body() { yield return null; throw new InvalidOperationException("bad step"); }

        var r = _host.StartRoutine(Body());
        _rt.StepFrames(2);
        Assert.False(r.IsRunning);
        var error = Assert.Single(log.Errors);
        Assert.Same(_host, error.Context);
    }

    [Fact]
    public void Routine_CanWaitForAnotherRoutine_AndForASceneOperation()
    {
        SceneManager.AddToBuild("extra", _ => { });
        IEnumerator Slow() { yield return null; yield return null; }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            Mark("other-done");
            yield return SceneManager.LoadSceneAsync("extra");
            Mark("scene-done");
        }

        // Slow starts first, as the argument of the outer call. Its two yields end it in frame 2,
        // where the waiter resumes at once, and the scene load then takes until frame 3.
        _host.StartRoutine(Waiter(_host.StartRoutine(Slow())));
        _rt.StepFrames(5);
        Assert.Equal(["other-done@2", "scene-done@3"], _trace);
    }

    [Fact]
    public void StartRoutine_OnInactiveObject_Throws()
    {
        _host.GameObject.SetActive(false);
        // The empty sequence has no step that could fail, so the exception can come only from the
        // inactive host.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Enumerable.Empty<object>().GetEnumerator()));
    }
}
