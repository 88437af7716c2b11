namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in unscaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
