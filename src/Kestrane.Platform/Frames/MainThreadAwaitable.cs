using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Frames;

/// <summary>
/// Moves an async method onto the frame loop's main thread through the loop's own queue, whatever context its caller
/// had: at once when it already runs there (or when there is no loop), else in the next drain of the loop. Once the loop's
/// runtime is disposed the method is never resumed: its work went with the game.
/// </summary>
internal readonly struct MainThreadAwaitable : INotifyCompletion
{
    private static readonly SendOrPostCallback RunContinuation = static state => ((Action)state!)();
    private readonly FrameSynchronizationContext? _loop;
    private readonly Action? _queued;

    /// <param name="loop">The loop to resume on.</param>
    /// <param name="queued">Called once the resumption is in the loop's queue (not when the method resumes at once).</param>
    public MainThreadAwaitable(FrameSynchronizationContext? loop, Action? queued = null)
    {
        _loop = loop;
        _queued = queued;
    }

    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => _loop is null || _loop.IsMainThread;

    public void OnCompleted(Action continuation)
    {
        try
        {
            _loop!.TryPost(RunContinuation, continuation);
        }
        finally
        {
            _queued?.Invoke();
        }
    }

    public void GetResult()
    {
    }
}
