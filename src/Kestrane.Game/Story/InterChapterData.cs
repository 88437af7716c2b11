using Kestrane.Game.Dialog;
using Kestrane.Game.State;

namespace Kestrane.Game.Story;

/// <summary>Data shared by all chapters.</summary>
public class InterChapterData
{
    /// <summary>The generic flash dialog sections of Thesee.</summary>
    public List<DbDialogAnnexeSection> theseeGenericFlashSections = [];

    /// <summary>The generic flash dialog sections of Asterion.</summary>
    public List<DbDialogAnnexeSection> asterionGenericFlashSections = [];

    /// <summary>Tiles (column, row) of the last chapter's sub-maps A, B and C that are never loaded.</summary>
    public List<int[]> ch5AExcludedTiles = [];
    public List<int[]> ch5BExcludedTiles = [];
    public List<int[]> ch5CExcludedTiles = [];

    public List<DbDialogAnnexeSection> getGenericFlashSections(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeGenericFlashSections,
        eMainPerso.asterion => asterionGenericFlashSections,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, "no generic flash sections for this character"),
    };
}
