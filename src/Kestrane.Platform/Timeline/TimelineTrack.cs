namespace Kestrane.Platform.Timeline;

/// <summary>A track: its kind, the object it drives (a path of names below the director's object, "" for that object
/// itself, or "/Root/Child" for an object of the loaded scenes) and its clips in time order, not overlapping.</summary>
public sealed class TimelineTrack
{
    public required string Name { get; init; }
    public required TimelineTrackKind Kind { get; init; }
    public required string Target { get; init; }
    public required TimelineClip[] Clips { get; init; }
    public TimelinePostPlayback PostPlayback { get; init; }

    /// <summary>The clip under a time, else the last one that ended before it (which holds), else -1.</summary>
    public int ClipAt(double time, bool holdAfterEnd)
    {
        var held = -1;
        for (var i = 0; i < Clips.Length; i++)
        {
            var c = Clips[i];
            if (time < c.Start) break;
            if (time < c.End) return i;
            held = i;
        }
        return holdAfterEnd ? held : -1;
    }
}
