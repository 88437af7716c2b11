namespace Kestrane.Game.Dialog;

/// <summary>The sections a passage point plays on the visits after the first, in order.</summary>
public class DbDialogPassagePointTimeline
{
    /// <summary>Not used in play.</summary>
    public enum eTimelineType
    {
        Conditional = 0,
        Visited = 1,
    }

    public List<DbDialogSection> sections = [];
}
