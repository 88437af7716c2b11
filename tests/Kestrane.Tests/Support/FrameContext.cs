using Kestrane.Platform;

namespace Kestrane.Tests.Support;

/// <summary>Makes the runtime's frame context current on the test thread while alive, as it is for game code run by a frame:
/// awaits of ordinary tasks started from the test then resume in the runtime's frames, never on the test host's context.</summary>
public sealed class FrameContext : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public FrameContext(Runtime runtime) => SynchronizationContext.SetSynchronizationContext(runtime.Context);

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
}
