namespace Kestrane.Platform.Input;

/// <summary>Where a finger is in its touch.</summary>
public enum FingerPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,

    /// <summary>Held and moved this frame.</summary>
    Moved,

    /// <summary>Held without moving this frame.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,

    /// <summary>Taken away by the system this frame (no click follows).</summary>
    Canceled,
}
