namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in unscaled seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once the predicate holds (tested at once, then once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    /// <summary>The condition to wait for.</summary>
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>Yielded by a routine: resume once the predicate no longer holds (tested at once, then once a frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Predicate { get; } = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>Yielded by a routine: resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the instruction has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
