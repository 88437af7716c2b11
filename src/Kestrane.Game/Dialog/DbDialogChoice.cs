namespace Kestrane.Game.Dialog;

/// <summary>One of the two choices shown after a section's last line; its events and destination apply when it is chosen.</summary>
public class DbDialogChoice : DbDialogLine
{
    public KstDialogChoice.eDialogChoice choice;

    /// <summary>Authoring: the choice uid from the chapter, the point, the section and the choice letter.</summary>
    public void updateChoiceUid(DbDialogChapter parentChapter, DbDialogPassagePoint parentPp, DbDialogSection parentSection)
    {
        ArgumentNullException.ThrowIfNull(parentChapter);
        ArgumentNullException.ThrowIfNull(parentPp);
        ArgumentNullException.ThrowIfNull(parentSection);
        uid = DbDialogUidHelper.generateChoiceUid(parentChapter.chapterIndex, parentChapter.chapterPerso, parentPp.ppType, parentPp.ppIndex,
            parentSection.sectionIndex, choice);
    }
}
