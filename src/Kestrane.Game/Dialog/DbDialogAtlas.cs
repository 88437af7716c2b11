using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The dialog database: every chapter of both main characters. Lookups scan in authored order; the first match wins and a
/// missing record gives none. A missing chapter, section or point on the way is a data error: it is logged and the lookup gives none.
/// </summary>
public class DbDialogAtlas
{
    private const string Stamp = "<color=teal>DbDialogAtlas</color> | ";

    public DbDialogChapter[] theseeChapters = [];
    public DbDialogChapter[] asterionChapters = [];

    /// <summary>Authoring aid, not used in play.</summary>
    public DbDialogChapterSheetTabs[] tabs = [];

    /// <exception cref="ArgumentOutOfRangeException">For a character other than thesee or asterion ("perso").</exception>
    public DbDialogChapter[] getChaptersOfPerso(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeChapters,
        eMainPerso.asterion => asterionChapters,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    public DbDialogChapter? getChapter(eMainPerso perso, eChapter chapter)
    {
        foreach (var c in getChaptersOfPerso(perso))
            if (c.chapterIndex == chapter) return c;
        return null;
    }

    /// <summary>Every passage point of the chapter: zone by zone, the zone's ppo, then its ppfs in order.</summary>
    public List<DbDialogPassagePoint> getAllPpsOfChapter(eMainPerso perso, eChapter chapter)
    {
        var result = new List<DbDialogPassagePoint>();
        var c = getChapter(perso, chapter);
        if (c is null) return result;
        foreach (var zone in c.zones)
        {
            if (zone.Ppo is { } ppo) result.Add(ppo);
            result.AddRange(zone.ppfs);
        }
        return result;
    }

    public DbDialogPassagePoint? getPp(eChapter chapter, eMainPerso perso, KstPassagePoint.ePassagePointType ppType, int ppIndex)
    {
        var c = requireChapter(perso, chapter);
        if (c is null) return null;
        foreach (var zone in c.zones)
        {
            if (zone.Ppo is { } ppo && ppo.ppType == ppType && ppo.ppIndex == ppIndex) return ppo;
            foreach (var ppf in zone.ppfs)
                if (ppf.ppType == ppType && ppf.ppIndex == ppIndex) return ppf;
        }
        return null;
    }

    public DbDialogReactionPoint? getPr(eChapter chapter, eMainPerso perso, int prIndex) => requireChapter(perso, chapter)?.findPr(prIndex);

    public DbDialogReactionPoint[] getAllPrsOfChapter(eMainPerso perso, eChapter chapter) => getChapter(perso, chapter)?.reactionPoints ?? [];

    /// <summary>The first section of the kind's sections (<see cref="DbDialogChapter.getSectionsFiltered"/>) with that number.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For trans or a value above quit ("dialogType"), and cons_short_pp.</exception>
    public DbDialogSection? getSection(eMainPerso perso, eChapter chapter, eDialogType dialogType, int? typeIndex, int sectionIndex)
    {
        checkDialogType(dialogType);
        var sections = requireChapter(perso, chapter)?.getSectionsFiltered(dialogType, typeIndex);
        if (sections is null) return null;
        foreach (var section in sections)
            if (section.sectionIndex == sectionIndex) return section;
        return null;
    }

    public DbDialogLine? getLine(eMainPerso perso, eChapter chapter, eDialogType dialogType, int? ppIndex, int sectionIndex, int lineIndex)
    {
        var section = requireSection(perso, chapter, dialogType, ppIndex, sectionIndex);
        if (section is null) return null;
        foreach (var line in section.lines)
            if (line.lineIndex == lineIndex) return line;
        return null;
    }

    public bool hasLine(eMainPerso perso, eChapter chapter, eDialogType dialogType, int? ppIndex, int sectionIndex, int lineIndex)
    {
        var section = requireSection(perso, chapter, dialogType, ppIndex, sectionIndex);
        if (section is null) return false;
        foreach (var line in section.lines)
            if (line.lineIndex == lineIndex) return true;
        return false;
    }

    /// <summary>The spreadsheet tab names of the first tabs record of the chapter for the character; null when none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For a character other than thesee or asterion ("perso").</exception>
    public string[]? getTabs(eChapter chapter, eMainPerso perso)
    {
        if (perso is not (eMainPerso.thesee or eMainPerso.asterion)) throw new ArgumentOutOfRangeException(nameof(perso), perso, null);
        foreach (var t in tabs)
            if (t.chapter == chapter) return perso == eMainPerso.thesee ? t.theseeTabs : t.asterionTabs;
        return null;
    }

    private static void checkDialogType(eDialogType dialogType)
    {
        if (dialogType is eDialogType.trans || dialogType < eDialogType.ppf || dialogType > eDialogType.quit)
            throw new ArgumentOutOfRangeException(nameof(dialogType), dialogType, null);
    }

    private DbDialogChapter? requireChapter(eMainPerso perso, eChapter chapter)
    {
        var c = getChapter(perso, chapter);
        if (c is null) Debug.LogError(Stamp + "No chapter " + chapter + " for " + perso + " in the dialog database");
        return c;
    }

    private DbDialogSection? requireSection(eMainPerso perso, eChapter chapter, eDialogType dialogType, int? typeIndex, int sectionIndex)
    {
        checkDialogType(dialogType);
        var sections = requireChapter(perso, chapter)?.getSectionsFiltered(dialogType, typeIndex);
        if (sections is null) return null;
        foreach (var section in sections)
            if (section.sectionIndex == sectionIndex) return section;
        Debug.LogError(Stamp + "No section " + sectionIndex + " of " + dialogType + (typeIndex is { } i ? " " + i : "") + " in chapter "
            + chapter + " of " + perso);
        return null;
    }
}
