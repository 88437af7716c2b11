namespace Kestrane.Tests.Support;

/// <summary>A host's own context over the frame loop's, as a test runner installs one: it forwards every post to the
/// loop and counts those that have not run yet (a runner waits for them before it ends a test).</summary>
public sealed class ForwardingContext(SynchronizationContext inner) : SynchronizationContext
{
    private int _posted;
    private int _outstanding;

    /// <summary>Posts received so far.</summary>
    public int Posted => Volatile.Read(ref _posted);

    /// <summary>Posts forwarded and not run yet.</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    public override void Post(SendOrPostCallback d, object? state)
    {
        Interlocked.Increment(ref _posted);
        Interlocked.Increment(ref _outstanding);
        inner.Post(_ =>
        {
            try { d(state); }
            finally { Interlocked.Decrement(ref _outstanding); }
        }, null);
    }

    /// <summary>Makes this context current on the calling thread until the result is disposed.</summary>
    public IDisposable Enter()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        return new Scope(previous);
    }

    private sealed class Scope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }
}
