namespace Kestrane.Platform.Timeline;

/// <summary>An authored sequence of tracks (asset kind "timeline"), played by a <see cref="PlayableDirector"/>.</summary>
public sealed class TimelineAsset
{
    public TimelineAsset(string name, double duration, IReadOnlyList<TimelineTrack> tracks)
    {
        Name = name;
        Tracks = tracks;
        Duration = Math.Max(duration, tracks.SelectMany(t => t.Clips).Select(c => c.End).DefaultIfEmpty(0).Max());
    }

    public string Name { get; }

    /// <summary>Seconds: the authored duration, at least up to the end of the last clip.</summary>
    public double Duration { get; }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    public override string ToString() => $"{Name} ({Duration}s, {Tracks.Count} tracks)";
}
