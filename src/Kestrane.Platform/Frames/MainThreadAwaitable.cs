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

    public MainThreadAwaitable(FrameSynchronizationContext? loop) => _loop = loop;

    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => _loop is null || _loop.IsMainThread;

    public void OnCompleted(Action continuation) => _loop!.TryPost(RunContinuation, continuation);

    public void GetResult()
    {
    }
}
