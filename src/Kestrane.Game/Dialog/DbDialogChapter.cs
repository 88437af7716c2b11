using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Game.Dialog;

/// <summary>The dialog content of one chapter for one main character: reaction points, map zones, annexe sections and surprise pools.</summary>
public class DbDialogChapter
{
    private const string Stamp = "<color=teal>DbDialogChapter</color> | ";

    /// <summary>The chapter uid, such as ch1_the.</summary>
    public string uid = "";

    public eChapter chapterIndex;
    public eMainPerso chapterPerso;
    public DbDialogReactionPoint[] reactionPoints = [];
    public DbMapZone[] zones = [];

    /// <summary>Every section that belongs to no point, of any annexe kind.</summary>
    public DbDialogAnnexeSection[] annexes = [];

    public SurpriseEventPool surpriseEventPoolLow = new() { priority = eSurpriseEventPriority.LOW };
    public SurpriseEventPool surpriseEventPoolMedium = new() { priority = eSurpriseEventPriority.MEDIUM };
    public SurpriseEventPool surpriseEventPoolHigh = new() { priority = eSurpriseEventPriority.HIGH };

    public SurpriseEventPool SurpriseEventPoolLow => surpriseEventPoolLow;
    public SurpriseEventPool SurpriseEventPoolMedium => surpriseEventPoolMedium;
    public SurpriseEventPool SurpriseEventPoolHigh => surpriseEventPoolHigh;

    /// <summary>The sections a dialog kind addresses. Kinds that name a point (ppf, ppo, cons_flash_pp, cons_long_pp, pr)
    /// need <paramref name="typeIndex"/>; a missing point logs a data error and gives null. Annexe kinds ignore the index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For trans, cons_short_pp and values outside the kinds ("dialogType").</exception>
    public DbDialogSection[]? getSectionsFiltered(eDialogType dialogType, int? typeIndex)
    {
        var sections = findSectionsFiltered(dialogType, typeIndex, out var error);
        if (sections is null) Debug.LogError(Stamp + uid + ": " + error);
        return sections;
    }

    /// <summary>cons_long_pp gives the ppf's <c>consLongSections</c>, cons_flash_pp a one-element array with its
    /// <c>consFlashSection</c>; a missing ppf logs a data error and gives null.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For any other kind ("ppType").</exception>
    public DbDialogSection[]? getConsequenceSectionsFiltered(eDialogType ppType, int ppIndex)
    {
        if (ppType is not (eDialogType.cons_long_pp or eDialogType.cons_flash_pp))
            throw new ArgumentOutOfRangeException(nameof(ppType), ppType, null);
        var sections = findSectionsFiltered(ppType, ppIndex, out var error);
        if (sections is null) Debug.LogError(Stamp + uid + ": " + error);
        return sections;
    }

    /// <summary>The lookup of <see cref="getSectionsFiltered"/> without logging: null and the reason when the point is missing.</summary>
    internal DbDialogSection[]? findSectionsFiltered(eDialogType dialogType, int? typeIndex, out string? error)
    {
        error = null;
        switch (dialogType)
        {
            case eDialogType.ppf:
                return findPpf(typeIndex)?.sections ?? missing("ppf", typeIndex, out error);
            case eDialogType.ppo:
                return findPpo(typeIndex)?.sections ?? missing("ppo", typeIndex, out error);
            case eDialogType.cons_flash_pp:
            {
                var ppf = findPpf(typeIndex);
                if (ppf is null) return missing("ppf", typeIndex, out error);
                return ppf.consFlashSection is null ? [] : [ppf.consFlashSection];
            }
            case eDialogType.cons_long_pp:
                return findPpf(typeIndex)?.consLongSections.ToArray<DbDialogSection>() ?? missing("ppf", typeIndex, out error);
            case eDialogType.pr:
                return findPr(typeIndex)?.sections ?? missing("pr", typeIndex, out error);
            case eDialogType.trans:
            case eDialogType.cons_short_pp:
                throw new ArgumentOutOfRangeException(nameof(dialogType), dialogType, null);
        }
        if (dialogType < eDialogType.ppf || dialogType > eDialogType.quit)
            throw new ArgumentOutOfRangeException(nameof(dialogType), dialogType, null);
        var count = 0;
        foreach (var annexe in annexes)
            if (annexe.dialogType == dialogType) count++;
        var result = new DbDialogSection[count];
        count = 0;
        foreach (var annexe in annexes)
            if (annexe.dialogType == dialogType) result[count++] = annexe;
        return result;
    }

    /// <summary>The first ppf, over every zone's ppfs in order, with that index.</summary>
    internal DbDialogPassagePoint? findPpf(int? ppIndex)
    {
        if (ppIndex is not { } index) return null;
        foreach (var zone in zones)
            foreach (var ppf in zone.ppfs)
                if (ppf.ppType == KstPassagePoint.ePassagePointType.ppf && ppf.ppIndex == index) return ppf;
        return null;
    }

    /// <summary>The ppo of the first zone whose ppo has that index.</summary>
    internal DbDialogPassagePoint? findPpo(int? ppIndex)
    {
        if (ppIndex is not { } index) return null;
        foreach (var zone in zones)
            if (zone.Ppo is { } ppo && ppo.ppIndex == index) return ppo;
        return null;
    }

    internal DbDialogReactionPoint? findPr(int? prIndex)
    {
        if (prIndex is not { } index) return null;
        foreach (var pr in reactionPoints)
            if (pr.prIndex == index) return pr;
        return null;
    }

    public override string ToString() => uid;

    private static DbDialogSection[]? missing(string kind, int? index, out string error)
    {
        error = index is { } i ? $"no {kind} of index {i} in the chapter" : $"a {kind} dialog needs a type index";
        return null;
    }
}
