/*
 * Awaits that have to suspend arrive through Register, called by FrameAwaitable, and stay in a
 * list until a pass finds them due. Each pass first splits the list into due and waiting entries,
 * then runs the due continuations in registration order. A continuation only signals that the wait
 * is over: the awaiter's GetResult then decides whether the await returns, throws for cancellation
 * or rethrows a predicate's exception, which reaches it through a thread-static field.
 */
namespace Kestrane.Platform.Frames;

/// <summary>Holds the pending frame awaits of one runtime and resumes them at their point of the frame.</summary>
internal sealed class FrameTaskScheduler(TimeState time)
{
    [ThreadStatic] private static Exception? _pendingFault;

    private struct Waiter
    {
        public FrameWaitKind Kind;
        public int TargetFrame;
        public double DueTime;
        public Func<bool>? Predicate;
        public CancellationToken Token;
        public Action? Continuation;
        public int RegisteredFrame;
    }

    private readonly List<Waiter> _waiters = new(64);
    private readonly List<Waiter> _ready = new(64);

    public int Count => _waiters.Count;

    public void Register(FrameWaitKind kind, int frames, float seconds, Func<bool>? predicate, CancellationToken token, Action continuation)
    {
        // Fewer than one frame counts as one: registered in frame 10, a wait of 3 is due in frame
        // 13 and a wait of 0 in frame 11.
        var w = new Waiter
        {
            Kind = kind,
            Predicate = predicate,
            Token = token,
            Continuation = continuation,
            RegisteredFrame = time.FrameCount,
            TargetFrame = time.FrameCount + Math.Max(1, frames),
            DueTime = kind switch
            {
                FrameWaitKind.ScaledDelay => time.Time + seconds,
                FrameWaitKind.UnscaledDelay => time.UnscaledTime + seconds,
                _ => 0,
            },
        };
        _waiters.Add(w);
    }

    /// <summary>Resumes every await that is due in the task phase.</summary>
    public void RunFramePhase() => Run(endOfFrame: false);

    /// <summary>Resumes the end-of-frame awaits.</summary>
    public void RunEndOfFrame() => Run(endOfFrame: true);

    /// <summary>
    /// Clears the fault as it reads it, so a later await in the same continuation does not throw it
    /// again.
    /// </summary>
    internal static Exception? TakeFault()
    {
        var f = _pendingFault;
        _pendingFault = null;
        return f;
    }

    private void Run(bool endOfFrame)
    {
        // Take the due waiters out first: continuations register new waiters, which wait for a later pass.
        _ready.Clear();
        // Compacts in place: waiting entries slide down over the due ones in order, and the
        // leftover tail is cut off.
        var keep = 0;
        for (var i = 0; i < _waiters.Count; i++)
        {
            var w = _waiters[i];
            if (IsDue(ref w, endOfFrame)) _ready.Add(w);
            else _waiters[keep++] = w;
        }
        _waiters.RemoveRange(keep, _waiters.Count - keep);

        for (var i = 0; i < _ready.Count; i++)
        {
            var w = _ready[i];
            _ready[i] = default;
            try
            {
                w.Continuation!();
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex);
            }
            finally
            {
                // Drops a fault the continuation did not take, which would otherwise surface in an
                // unrelated await.
                _pendingFault = null;
            }
        }
        _ready.Clear();
    }

    /// <summary>
    /// Passed by reference because a throwing predicate swaps the continuation, and Run must queue
    /// the changed entry.
    /// </summary>
    private bool IsDue(ref Waiter w, bool endOfFrame)
    {
        // Cancellation makes any kind due in either pass, even in the frame it was registered.
        if (w.Token.IsCancellationRequested) return true;
        if (endOfFrame) return w.Kind == FrameWaitKind.EndOfFrame;
        // Even a zero-second delay waits for a later frame than the one it was registered in.
        if (w.Kind == FrameWaitKind.EndOfFrame || w.RegisteredFrame >= time.FrameCount) return false;
        switch (w.Kind)
        {
            case FrameWaitKind.Frames:
                return time.FrameCount >= w.TargetFrame;
            case FrameWaitKind.ScaledDelay:
                return time.Time >= w.DueTime;
            case FrameWaitKind.UnscaledDelay:
                return time.UnscaledTime >= w.DueTime;
            case FrameWaitKind.Until:
            case FrameWaitKind.While:
                try
                {
                    var holds = w.Predicate!();
                    return w.Kind == FrameWaitKind.Until ? holds : !holds;
                }
                catch (Exception ex)
                {
                    // The await ends with the predicate's exception: the continuation's GetResult rethrows it.
                    w.Continuation = WrapFault(w.Continuation!, ex);
                    return true;
                }
            default:
                return false;
        }
    }

    private static Action WrapFault(Action continuation, Exception fault) => () =>
    {
        _pendingFault = fault;
        continuation();
    };
}
