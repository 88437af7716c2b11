using Kestrane.Game.Dialog;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>One pool of surprise sections of a chapter and character; each section is the chapter's surp annexe of the same number.</summary>
public class SurpriseEventPool
{
    public eChapter chapter;
    public eMainPerso perso;
    public eSurpriseEventPriority priority;
    public List<DbDialogAnnexeSection> surpSections = [];

    public eChapter Chapter => chapter;
    public eMainPerso Perso => perso;
    public eSurpriseEventPriority Priority => priority;
    public List<DbDialogAnnexeSection> SurpSections => surpSections;
}
