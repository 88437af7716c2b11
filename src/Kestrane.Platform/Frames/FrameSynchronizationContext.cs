using System.Collections.Concurrent;

namespace Kestrane.Platform.Frames;

/// <summary>
/// Brings continuations of ordinary tasks (file reads, thread-pool work) back to the main thread:
/// they are queued and run at the start of the next frame's update phase, and those posted during a frame at its end.
/// Once its runtime is disposed no frame runs any more: work posted then (by code that kept this context, such as a test
/// runner that restores it on its thread) goes to the thread pool instead of waiting for ever.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;
    private readonly object _gate = new();
    private bool _closed;

    [ThreadStatic]
    private static bool t_runningOrphanedWork;

    /// <summary>The calling thread runs work posted after the runtime was disposed: no frame will ever come for it.</summary>
    internal static bool IsRunningOrphanedWork => t_runningOrphanedWork;

    internal FrameSynchronizationContext(int mainThreadId) => _mainThreadId = mainThreadId;

    /// <summary>Whether the caller runs on the loop's main thread.</summary>
    internal bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of callbacks waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    /// <summary>The runtime is disposed: no frame drains this context any more.</summary>
    internal bool IsClosed => Volatile.Read(ref _closed);

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!TryPost(d, state))
            ThreadPool.UnsafeQueueUserWorkItem(static item => RunOrphaned(item.Callback, item.State), (Callback: d, State: state), preferLocal: false);
    }

    // Work of a disposed runtime: its faults are reported, never left to end the process.
    private static void RunOrphaned(SendOrPostCallback d, object? state)
    {
        t_runningOrphanedWork = true;
        try
        {
            d(state);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Work posted after the runtime was disposed failed: " + ex);
        }
        finally
        {
            t_runningOrphanedWork = false;
        }
    }

    /// <summary>Queues <paramref name="d"/> for the next drain; false, and nothing queued, once the runtime is disposed.</summary>
    internal bool TryPost(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (_closed) return false;
            _queue.Enqueue((d, state));
            return true;
        }
    }

    /// <summary>The runtime is gone: the game's pending callbacks are dropped with it, later posts go to the thread pool.</summary>
    internal void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _queue.Clear();
        }
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _mainThreadId || IsClosed)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued before this call; callbacks they post wait for the next drain.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex);
            }
        }
    }
}
