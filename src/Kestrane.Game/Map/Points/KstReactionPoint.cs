using System.Globalization;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Game.Map.Points;

/// <summary>A reaction point named by chapter, character and index; its label is the point's dialog uid ("ch1_the_pr3").</summary>
[Serializable]
public class KstReactionPoint : KstSaveEntity, ICloneable, IValuesOverridable<KstReactionPoint>
{
    public eChapter chapter;
    public eMainPerso perso;
    public int index;

    /// <summary>Index 0 of the open chapter and its character; chapter 0 and Thesee while no chapter is open.</summary>
    public KstReactionPoint()
    {
        var open = ChapterController.isChapterOpened ? ChapterController.currentChapter : null;
        chapter = open?.thisChapter ?? eChapter.zero;
        perso = open?.thisPerso ?? eMainPerso.thesee;
        index = 0;
    }

    public KstReactionPoint(int index) : this() => this.index = index;

    public KstReactionPoint(eChapter chapter, eMainPerso perso, int index)
    {
        this.chapter = chapter;
        this.perso = perso;
        this.index = index;
    }

    public override string ToString() => string.Concat(
        "ch", KstEnums.chToChIdxStr(chapter), "_", KstEnums.mainPersoToShortLabel(perso), "_pr", index.ToString(CultureInfo.InvariantCulture));

    public void Override(KstReactionPoint src)
    {
        ArgumentNullException.ThrowIfNull(src);
        chapter = src.chapter;
        perso = src.perso;
        index = src.index;
    }

    public object Clone() => new KstReactionPoint(chapter, perso, index);
}
