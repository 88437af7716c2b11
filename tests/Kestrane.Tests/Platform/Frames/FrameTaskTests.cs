/*
 * Checks the awaitable waits of FrameTasks and the synchronization context that brings
 * continuations back into the frame loop. A test starts an async body, which runs at once up to
 * its first unfinished await, and then steps the runtime by hand so that waits resume on known
 * frames. Mark records each resumption as "name@frame" in _trace, and the tests compare that list.
 * The later tests cover work arriving from other threads and work posted after the runtime is
 * disposed.
 */
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Frames;

public sealed class FrameTaskTests : IDisposable
{
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly List<string> _trace = [];

    /// <summary>
    /// Some tests dispose the runtime themselves, so this may be the second call and must do no
    /// harm then.
    /// </summary>
    public void Dispose() => _rt.Dispose();

    private void Mark(string what) => _trace.Add($"{what}@{FrameTime.FrameCount}");

    [Fact]
    public void Waits_ResumeOnTheirFrames()
    {
        async Task Body()
        {
            Mark("start");
            await FrameTasks.NextFrame();
            Mark("next");
            await FrameTasks.Frames(3);
            Mark("plus3");
            await FrameTasks.Delay(0.05f);
            Mark("delay");
            await FrameTasks.EndOfFrame();
            Mark("eof");
        }

        var task = Body();
        _rt.StepUntil(() => task.IsCompleted, 100, 0.02f);
        Assert.True(task.IsCompletedSuccessfully);
        // "start" runs inside the call to Body, before any frame. The delay begins in frame 4; two
        // frames of 0.02 s give 0.04 s, too little for 0.05 s, so it ends with the third, frame 7.
        // EndOfFrame then resumes within that same frame.
        Assert.Equal(["start@0", "next@1", "plus3@4", "delay@7", "eof@7"], _trace);
    }

    [Fact]
    public void WaitUntilAndWhile_AreTestedAtOnce_ThenEachFrame()
    {
        var flag = false;
        async Task Body()
        {
            // The flag is already false, so this wait never suspends and the mark carries frame 0.
            await FrameTasks.WaitWhile(() => flag);
            Mark("while-at-once");
            await FrameTasks.WaitUntil(() => flag);
            Mark("until");
        }

        var task = Body();
        _rt.StepFrames(2);
        // Set between frames 2 and 3, so frame 3 is the first whose test sees it.
        flag = true;
        _rt.StepFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["while-at-once@0", "until@3"], _trace);
    }

    [Fact]
    public void UnscaledDelay_RunsWhileTheGameClockIsStopped()
    {
        FrameTime.TimeScale = 0f;
        var scaled = FrameTasksDelay(false);
        var unscaled = FrameTasksDelay(true);
        // Ten frames make 0.2 s of real time, twice the delay, while the scaled clock gains
        // nothing.
        _rt.StepFrames(10, 0.02f);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompletedSuccessfully);
    }

    private static async Task FrameTasksDelay(bool unscaled)
    {
        if (unscaled) await FrameTasks.DelayUnscaled(0.1f);
        else await FrameTasks.Delay(0.1f);
    }

    [Fact]
    public void Cancellation_EndsTheAwaitWithOperationCanceled_AtTheNextResumePoint()
    {
        using var cts = new CancellationTokenSource();
        async Task Body()
        {
            // The delay is far longer than the frames stepped here, so only the cancellation can
            // end it.
            await FrameTasks.Delay(100f, cts.Token);
            Mark("never");
        }

        var task = Body();
        _rt.StepFrames(2);
        cts.Cancel();
        // Cancelling is followed by a frame because the wait notices the token when it is next due
        // to be resumed.
        _rt.StepFrames(1);
        Assert.True(task.IsCanceled);
        Assert.Empty(_trace);
        // The cancelled wait must also leave the runtime's queue, not linger until its 100 s are
        // over.
        Assert.Equal(0, _rt.PendingTaskCount);
    }

    [Fact]
    public void DestroyingABehaviour_CancelsItsToken()
    {
        var probe = new GameObject("a").AddComponent<Probe>();
        async Task Body(CancellationToken token)
        {
            while (true) await FrameTasks.NextFrame(token);
        }

        // The loop has no exit of its own, so the task can end only through the token that the
        // destroyed behaviour cancels.
        var task = Body(probe.DestroyCancellationToken);
        _rt.StepFrames(2);
        PlatformObject.Destroy(probe.GameObject);
        _rt.StepFrames(2);
        Assert.True(task.IsCanceled);
        Assert.True(probe.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void ThrowingPredicate_FaultsTheAwait_InsteadOfHangingOrPassing()
    {
        var calls = 0;
        async Task Body()
        {
            // The first test, made at once, returns false and lets the body suspend. The second,
            // made by the frame loop, throws, and that exception has to reach the awaiting task
            // rather than escape from the loop.
            await FrameTasks.WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad predicate") : false);
            Mark("passed");
        }

        var task = Body();
        _rt.StepFrames(2);
        Assert.True(task.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.Empty(_trace);
    }

    [Fact]
    public void Forget_LogsTheFault_AndTheLoopGoesOn()
    {
        using var log = new LogRecorder();
        var owner = new GameObject("owner");
        async Task Body()
        {
            await FrameTasks.NextFrame();
            throw new InvalidOperationException("task fault");
        }

        // Nobody awaits this task, so the log is the only place its fault can appear. The owner
        // passed here becomes the entry's Context.
        Body().Forget(owner);
        _rt.StepFrames(3);
        var error = Assert.Single(log.Errors);
        Assert.Same(owner, error.Context);
        Assert.Contains("task fault", error.Message);
    }

    [Fact]
    public void ThreadPoolContinuation_ComesBackToTheMainThread_InsideAFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var frameOfResume = -1;
        async Task Body()
        {
            // The sleep keeps the work unfinished when it is awaited, so the body really suspends
            // and its continuation starts out from a pool thread.
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            frameOfResume = FrameTime.FrameCount;
        }

        var task = Body();
        // The loop is bounded so that a lost continuation fails the test instead of hanging it.
        for (var i = 0; i < 500 && !task.IsCompleted; i++)
        {
            Thread.Sleep(1);
            _rt.RunFrame(TestRuntime.Frame);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        // Frame 0 would mean that the body resumed before any frame had run.
        Assert.True(frameOfResume > 0);
    }

    [Fact]
    public void AContinuationAFramePostsThroughTheHostsContext_RunsBeforeThatFrameEnds()
    {
        var host = new ForwardingContext(_rt.Context);
        // With this option SetResult does not run the waiter inline. The continuation goes through
        // the context captured at the await, which is the path under test.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task Waiter()
        {
            await gate.Task;
            Mark("resumed");
        }
        async Task Opener()
        {
            await FrameTasks.NextFrame();
            gate.SetResult();
        }

        Task waiter;
        // Only the waiter starts under the host's context, so its continuation is posted there and
        // has to be passed on to the runtime.
        using (host.Enter()) waiter = Waiter();
        _ = Opener();
        // In this single frame the opener resumes and opens the gate, and the continuation posted
        // as a result must run before the frame ends.
        _rt.RunFrame(TestRuntime.Frame);

        Assert.True(waiter.IsCompletedSuccessfully);
        Assert.Equal(["resumed@1"], _trace);
        Assert.Equal(0, host.Outstanding);
    }

    [Fact]
    public void OnceTheRuntimeIsDisposed_WorkPostedToItsContext_RunsOnThePool_AndASendRunsAtOnce()
    {
        // A runner that kept the context on its thread (it restores what was current before a test) posts to it later.
        var context = _rt.Context;
        _rt.Dispose();
        using var ran = new ManualResetEventSlim();
        context.Post(_ => ran.Set(), null);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));

        var sent = false;
        // Sent from another thread with a limited wait, so a Send that blocked for a loop no
        // longer running would fail the test, not freeze it.
        Task.Run(() => context.Send(_ => sent = true, null)).Wait(TimeSpan.FromSeconds(10));
        Assert.True(sent);
    }

    [Fact]
    public void OnceTheRuntimeIsDisposed_LateWorkThatAwaitsAFrameOrThrows_StaysSuspendedOrIsReported_AndTheProcessLivesOn()
    {
        var context = _rt.Context;
        _rt.Dispose();
        using var waiting = new ManualResetEventSlim();
        using var thrown = new ManualResetEventSlim();
        var resumed = false;
        // Post takes a callback without a result, so this lambda is async void and no task exists
        // through which its outcome could be observed.
        context.Post(async _ =>
        {
            waiting.Set();
            // No frame will come after disposal, so the await must neither resume nor throw.
            await FrameTasks.NextFrame();
            resumed = true;
        }, null);
        context.Post(_ =>
        {
            // The event is set before the exception leaves the callback, so waiting for it does
            // not prove that the fault has been dealt with. The sleep below gives it time to
            // surface.
            try { throw new InvalidOperationException("late work failed"); }
            finally { thrown.Set(); }
        }, null);
        Assert.True(waiting.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(thrown.Wait(TimeSpan.FromSeconds(10)));
        // A fault on the pool would end the test host here.
        Thread.Sleep(200);
        Assert.False(resumed);
    }

    [Fact]
    public void SteadyWaitLoop_AllocatesNothingPerFrame()
    {
        var running = true;
        async Task Loop()
        {
            while (running) await FrameTasks.NextFrame();
        }

        var task = Loop();
        // Warm-up frames, so that one-time allocations are over before counting starts.
        _rt.StepFrames(10);
        // Counts this thread only, which is enough because the frames and the loop they resume
        // both run on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rt.StepFrames(100);
        var after = GC.GetAllocatedBytesForCurrentThread();
        // The loop reads the flag only when it resumes, so one more frame is needed for it to
        // finish.
        running = false;
        _rt.StepFrames(1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, after - before);
    }
}
