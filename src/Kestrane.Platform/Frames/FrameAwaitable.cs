using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Frames;

/// <summary>
/// An await on the frame loop (see <see cref="FrameTasks"/>). The continuation runs on the main thread in the
/// task phase of the frame (end-of-frame waits after rendering). A cancelled token ends the await with
/// <see cref="OperationCanceledException"/> at the next resume point. Awaiting allocates nothing.
/// </summary>
public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameWaitKind _kind;
    private readonly int _frames;
    private readonly float _seconds;
    private readonly Func<bool>? _predicate;
    private readonly CancellationToken _token;

    internal FrameAwaitable(FrameWaitKind kind, int frames, float seconds, Func<bool>? predicate, CancellationToken token)
    {
        _kind = kind;
        _frames = frames;
        _seconds = seconds;
        _predicate = predicate;
        _token = token;
    }

    /// <summary>The awaiter (this value).</summary>
    public FrameAwaitable GetAwaiter() => this;

    /// <summary>True when the wait is already over: cancelled, zero frames, or a condition that already holds.</summary>
    public bool IsCompleted
    {
        get
        {
            if (_token.IsCancellationRequested) return true;
            return _kind switch
            {
                FrameWaitKind.Frames => _frames <= 0,
                FrameWaitKind.Until => _predicate!(),
                FrameWaitKind.While => !_predicate!(),
                _ => false,
            };
        }
    }

    /// <summary>Ends the await; throws when it was cancelled or its condition threw.</summary>
    /// <exception cref="OperationCanceledException">When the token was cancelled.</exception>
    public void GetResult()
    {
        var fault = FrameTaskScheduler.TakeFault();
        if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        _token.ThrowIfCancellationRequested();
    }

    /// <inheritdoc />
    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        // Code still running after its runtime was disposed waits for frames that never come: it stays suspended. A
        // throw here would be rethrown on the thread pool and end the process.
        if (Runtime.Current is null || FrameSynchronizationContext.IsRunningOrphanedWork) return;
        Runtime.RequireMainThread().Tasks.Register(_kind, _frames, _seconds, _predicate, _token, continuation);
    }
}
