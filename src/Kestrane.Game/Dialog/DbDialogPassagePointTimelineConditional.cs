namespace Kestrane.Game.Dialog;

/// <summary>A timeline with a condition of its own. Authored, not used in play.</summary>
public class DbDialogPassagePointTimelineConditional : DbDialogPassagePointTimeline
{
    public string condition = "";
}
