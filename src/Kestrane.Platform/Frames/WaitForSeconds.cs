namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
