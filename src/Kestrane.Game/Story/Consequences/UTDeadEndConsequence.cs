using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Game.Story.Consequences;

/// <summary>A consequence of kind deadEnd: the passive character is stranded at one of the chapter's dead ends.</summary>
public class UTDeadEndConsequence : UTBaseConsequence
{
    public ChapterData.DeadEnd? deadEnd;

    /// <summary>The dialog database's section named by the dead end's flash section, once linked.</summary>
    public DbDialogAnnexeSection? deadEndFlashSection;

    public ChapterData.DeadEnd? DeadEnd { get => deadEnd; set => deadEnd = value; }

    public override eUTConsequence getConsequenceType() => eUTConsequence.deadEnd;

    public override void doConsequence() { }

    public override Vector3? getSpawnPoint() => deadEnd?.position;

    /// <summary>Only the dead end's flash section (none without a dead end).</summary>
    public override List<DbDialogAnnexeSection> getFlashSections()
    {
        var section = deadEndFlashSection ?? deadEnd?.flashSection;
        return section is null ? [] : [section];
    }

    /// <summary>A dead end of the passive character's zone for its progress, not drawn before while others are left.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For a character other than Thesee or Asterion ("perso").</exception>
    public static ChapterData.DeadEnd? getRandomDeadEnd(eMainPerso perso)
    {
        var zones = zonesOf(perso);
        var state = KstSaveManager.getSaveState();
        var lastPpo = state?.getLastVisitedPpoForCurrentChapter(perso);
        var zoneIndex = lastPpo is null ? 1 : lastPpo.pp.index + 1;
        if (ChapterController.currentChapter?.thisChapter == eChapter.un && zoneIndex == 2) zoneIndex = 3;
        var zone = zones.Find(z => z.ppoZoneIndex == zoneIndex);
        if (zone is null)
        {
            Debug.LogErrorFormat("Missing dead ends zone for index {0}", zoneIndex);
            return null;
        }
        var drawn = state?.getDeadEnds(perso);
        // A dead end without a flash section has no name in the saved game: it is never drawn.
        var named = zone.deadEnds.Where(d => d.uid() is not null).ToList();
        var candidates = named.Where(d => drawn is null || !drawn.Contains(d.uid()!)).ToList();
        if (candidates.Count == 0)
        {
            var last = state?.getLastDeadEndFlashDialogUid(perso);
            state?.resetDeadEnds(perso, last);
            candidates = named.Where(d => d.uid() != last).ToList();
            if (candidates.Count == 0)
            {
                Debug.LogWarningFormat("{0}::No dead end for zone of index {1} (again), aborting", nameof(UTDeadEndConsequence), zoneIndex);
                return null;
            }
        }
        var picked = candidates[SurpriseEventObject.randomSource.Next(candidates.Count)];
        state?.addDeadEnd(perso, picked.uid()!);
        return picked;
    }

    /// <summary>The first dead end, over the character's zones in order, whose flash section uid is <paramref name="uid"/>.</summary>
    public static ChapterData.DeadEnd? getDeadEndByFlashSectionUid(eMainPerso perso, string? uid)
    {
        foreach (var zone in zonesOf(perso))
            foreach (var deadEnd in zone.deadEnds)
                if (deadEnd.uid() == uid) return deadEnd;
        return null;
    }

    private static List<ChapterData.DeadEndZone> zonesOf(eMainPerso perso)
    {
        var data = ChapterController.currentChapter?.ChapterData;
        return perso switch
        {
            eMainPerso.thesee => data?.theseeDeadEndZones ?? [],
            eMainPerso.asterion => data?.asterionDeadEndZones ?? [],
            _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, "no dead ends for this character"),
        };
    }
}
