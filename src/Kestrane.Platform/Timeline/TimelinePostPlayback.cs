namespace Kestrane.Platform.Timeline;

/// <summary>What an activation track leaves its target as when the director stops.</summary>
public enum TimelinePostPlayback
{
    /// <summary>As the last evaluated time left it.</summary>
    LeaveAsIs,
    Active,
    Inactive,
    /// <summary>As it was when the director started playing.</summary>
    Revert,
}
