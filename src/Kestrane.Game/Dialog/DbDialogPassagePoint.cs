using Kestrane.Game.Map.Points;

namespace Kestrane.Game.Dialog;

/// <summary>The dialog of one passage point: its own sections, its consequence sections and its later-visit timeline.</summary>
public class DbDialogPassagePoint
{
    /// <summary>The pp uid (ch1_the_ppf3), also the dialog id of the first visit, which starts at section 1.</summary>
    public string uid = "";

    public KstPassagePoint.ePassagePointType ppType;

    /// <summary>Index within its type in the chapter; ppo 0 is the chapter's entry point.</summary>
    public int ppIndex;

    public DbDialogSection[] sections = [];

    /// <summary>Flash consequence section tied to this ppf (kind cons_flash_pp).</summary>
    public DbDialogAnnexeSection? consFlashSection;

    /// <summary>Not used in play.</summary>
    public DbDialogAnnexeSection? consLongSection;

    /// <summary>Long consequence sections tied to this ppf (kind cons_long_pp).</summary>
    public List<DbDialogAnnexeSection> consLongSections = [];

    /// <summary>Sections of the visits after the first; may be absent.</summary>
    public DbDialogPassagePointTimeline? visitedTimeline;

    /// <summary>Authored, not used in play.</summary>
    public DbDialogPassagePointTimeline[] conditionalTimelines = [];

    public override string ToString() => uid;
}
