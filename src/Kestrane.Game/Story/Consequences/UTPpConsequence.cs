/*
 * Turns a ppf index into two results: doConsequence records that ppf in the save state with the
 * conseq status under the passive character, and getSpawnPoint looks the same index up in the open
 * chapter to find a landing place.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Consequences;

/// <summary>A consequence of kind pp: one of the passive character's ppfs is destroyed for it.</summary>
public class UTPpConsequence : UTBaseConsequence
{
    /// <summary>
    /// Shared key of both methods, so it must be set before either is called; left unset, it
    /// designates ppf 0.
    /// </summary>
    public int ppIndex;

    public int PpIndex { get => ppIndex; set => ppIndex = value; }

    public override eUTConsequence getConsequenceType() => eUTConsequence.pp;

    public override void doConsequence()
    {
        // Without a save state nothing is recorded and no error is logged, unlike getSpawnPoint,
        // which logs before it returns null.
        if (KstSaveManager.getSaveState() is not { } state) return;
        var passive = passivePerso();
        state.addPassagePoint(passive, new KstPassagePoint(KstQueries.getCurrentChapter(), passive, KstPassagePoint.ePassagePointType.ppf, ppIndex),
            KstSaveState.ePassagePointStatus.conseq);
    }

    /// <summary>A landing place by the open chapter's ppf of that index.</summary>
    public override Vector3? getSpawnPoint()
    {
        if (ChapterController.currentChapter is not { } chapter)
        {
            Debug.LogError(getStamp(false) + " Couldn't get spawn point, no active chapter", this);
            return null;
        }
        var point = chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, ppIndex);
        if (point is null)
        {
            Debug.LogError(getStamp(false) + " No ppf " + ppIndex + " in the open chapter: no spawn point", this);
            return null;
        }
        return point.getRandomPostTpDest();
    }
}
