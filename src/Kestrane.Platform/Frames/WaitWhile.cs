namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume once the predicate no longer holds (tested at once, then once a frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}
