namespace Kestrane.Platform.Frames;

/// <summary>
/// Awaitable waits on the frame loop, for game code written with <c>async</c>/<c>await</c>.
/// They must be awaited on the main thread; the code after the await resumes there, inside the frame loop.
/// </summary>
public static class FrameTasks
{
    /// <summary>Resumes in the next frame.</summary>
    public static FrameAwaitable NextFrame(CancellationToken token = default) => new(FrameWaitKind.Frames, 1, 0f, null, token);

    /// <summary>Resumes after <paramref name="frames"/> frames (at once for 0 or fewer).</summary>
    public static FrameAwaitable Frames(int frames, CancellationToken token = default) => new(FrameWaitKind.Frames, frames, 0f, null, token);

    /// <summary>Resumes in the first frame at which <paramref name="seconds"/> of scaled time have passed (at the earliest the next frame).</summary>
    public static FrameAwaitable Delay(float seconds, CancellationToken token = default) => new(FrameWaitKind.ScaledDelay, 0, seconds, null, token);

    /// <summary>Like <see cref="Delay"/> on unscaled time, which runs on while the game is paused.</summary>
    public static FrameAwaitable DelayUnscaled(float seconds, CancellationToken token = default) => new(FrameWaitKind.UnscaledDelay, 0, seconds, null, token);

    /// <summary>Resumes once <paramref name="predicate"/> holds; tested at once, then once a frame.</summary>
    public static FrameAwaitable WaitUntil(Func<bool> predicate, CancellationToken token = default)
        => new(FrameWaitKind.Until, 0, 0f, predicate ?? throw new ArgumentNullException(nameof(predicate)), token);

    /// <summary>Resumes once <paramref name="predicate"/> no longer holds; tested at once, then once a frame.</summary>
    public static FrameAwaitable WaitWhile(Func<bool> predicate, CancellationToken token = default)
        => new(FrameWaitKind.While, 0, 0f, predicate ?? throw new ArgumentNullException(nameof(predicate)), token);

    /// <summary>Waits until <paramref name="predicate"/> holds, at most <paramref name="timeoutSeconds"/> of unscaled time;
    /// true when it held, false when the time ran out first. Tested at once, then once a frame.</summary>
    public static async Task<bool> WaitUntilOrTimeout(Func<bool> predicate, float timeoutSeconds, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var start = FrameTime.UnscaledTime;
        while (!predicate())
        {
            if (FrameTime.UnscaledTime - start >= timeoutSeconds) return false;
            await NextFrame(token);
        }
        return true;
    }

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static FrameAwaitable EndOfFrame(CancellationToken token = default) => new(FrameWaitKind.EndOfFrame, 0, 0f, null, token);

    /// <summary>Runs a task without awaiting it; an exception other than cancellation is logged with <paramref name="context"/>,
    /// on the main thread in the frame after the task ends when a runtime is running.</summary>
    public static void Forget(this Task task, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully) return;
        void Report()
        {
            if (task.IsFaulted && task.Exception is { } error)
                Logging.Log.Exception(error.InnerExceptions.Count == 1 ? error.InnerException! : error, context);
        }
        // Not an async void, which would tie the task to whatever context is current at the call: the report is
        // posted to the runtime's own loop.
        var runtime = Runtime.Current;
        if (runtime is null || Environment.CurrentManagedThreadId != runtime.MainThreadId)
        {
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(Report);
            return;
        }
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.Context);
        try
        {
            task.GetAwaiter().UnsafeOnCompleted(Report);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
