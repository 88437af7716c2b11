namespace Kestrane.Platform.Timeline;

/// <summary>A span of a track: from <see cref="Start"/> for <see cref="Duration"/> seconds it plays <see cref="Asset"/>
/// (an animation or sound clip; none on activation tracks) from <see cref="ClipIn"/> seconds into it, at <see cref="Speed"/>.</summary>
public sealed class TimelineClip
{
    public required double Start { get; init; }
    public required double Duration { get; init; }
    public double End => Start + Duration;
    public double ClipIn { get; init; }
    public double Speed { get; init; } = 1;
    public object? Asset { get; init; }

    /// <summary>Seconds into the asset at a timeline time.</summary>
    public double LocalTime(double time) => ClipIn + (Math.Clamp(time, Start, End) - Start) * Speed;
}
