namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume once the predicate holds (tested at once, then once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    /// <summary>The condition to wait for.</summary>
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}
