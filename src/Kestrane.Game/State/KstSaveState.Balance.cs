/*
 * Keeps the game-wide story balances: mino points, transformation levels and their item event,
 * bad-consequence flags and the ending. The values live in the shared saveData, where methods
 * given a character pick the Thesee or Asterion field and throw through outOfRange for another
 * value. Overloads without a character ask KstQueries for the current one. addTransfoEvent also
 * edits the shared itemEvents list, which getDynamicItemLabels scans for the last transformation.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

// Mino points, transformation levels, consequences, endings and media.
public partial class KstSaveState
{
    public int getMinoPoints(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => saveData.pmThesee,
        eMainPerso.asterion => saveData.pmAsterion,
        _ => throw outOfRange(perso),
    };

    /// <summary>[Thesee's, Asterion's] mino points.</summary>
    public int[] getMinoPoints() => [saveData.pmThesee, saveData.pmAsterion];

    /// <summary>Adds mino points; a negative amount takes points away.</summary>
    public void addMinoPoints(eMainPerso perso, int minoPoints)
    {
        // The sum is not clamped, so 3 points with an amount of -5 leaves -2.
        switch (perso)
        {
            case eMainPerso.thesee: saveData.pmThesee += minoPoints; break;
            case eMainPerso.asterion: saveData.pmAsterion += minoPoints; break;
            default: throw outOfRange(perso);
        }
    }

    /// <summary>
    /// Overwrites both balances with the same value; earlier points are lost, not added to.
    /// </summary>
    public void clearMinoPoints(int startingPoints)
    {
        saveData.pmThesee = startingPoints;
        saveData.pmAsterion = startingPoints;
    }

    /// <summary>The character the mino balance transforms: Thesee above 0.6, Asterion below 0.4, else the one not playing.</summary>
    public eMainPerso getPersoToBeTransformed()
    {
        // A missing controller and a null one both end in the logged fallback below, so callers
        // get a character in either case.
        var clepsydre = KstQueries.hasClepsydreController() ? KstQueries.getClepsydreController() : null;
        if (clepsydre == null)
        {
            Debug.LogError(getStamp() + " Cannot retrieve ClepsydreController to get mino ratios, falling back to Thesee");
            return eMainPerso.thesee;
        }
        var ratio = clepsydre.minoRatioThesee;
        // Both comparisons are strict, so a ratio equal to a bound counts as balanced. At 0.5 with
        // Thesee playing, both tests fail and the result is Asterion.
        if (ratio > minoToleranceDeltaUpper) return eMainPerso.thesee;
        if (ratio < minoToleranceDeltaLower) return eMainPerso.asterion;
        return KstQueries.getCurrentPerso() == eMainPerso.thesee ? eMainPerso.asterion : eMainPerso.thesee;
    }

    public int getTransfoLevel(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => saveData.currentTheseeTransfo,
        eMainPerso.asterion => saveData.currentAsterionTransfo,
        _ => throw outOfRange(perso),
    };

    public int getTransfoLevel() => getTransfoLevel(KstQueries.getCurrentPerso());

    /// <summary>Keeps the character's one transformation item ("trans_the_2") in step with a level; the levels are not changed.</summary>
    public void addTransfoEvent(eMainPerso perso, int transfoLevel)
    {
        var prefix = perso switch
        {
            eMainPerso.thesee => TransfoTheseePrefix,
            eMainPerso.asterion => TransfoAsterionPrefix,
            _ => throw outOfRange(perso),
        };
        // Invariant formatting keeps the digits independent of the player's culture, which matters
        // because item labels are compared character by character.
        var item = prefix + transfoLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var events = saveData.itemEvents;
        // Asking again for the stored level changes nothing, so the item keeps its place in the
        // list and its number.
        if (events.Any(e => e.value == item)) return;
        // With "trans_the_1" stored, level 2 removes it and appends "trans_the_2" at the end under
        // a new number. Other items keep their order, and the other character's item has a
        // different prefix and stays.
        var old = events.FindIndex(e => e.value != null && KstHelpers.CustomStartsWith(e.value, prefix));
        if (old >= 0) events.RemoveAt(old);
        addItemEvent(item, perso);
    }

    public void clearTransfoDialogPending() => saveData.isTransfoDialogPending = eMainPersoNone.None;

    public void clearTransfoReverseDialogPending() => saveData.isTransfoReverseDialogPending = eMainPersoNone.None;

    public void clearUTs()
    {
        saveData.utThesee = 0;
        saveData.utAsterion = 0;
    }

    public void setBadCons(eMainPerso perso)
    {
        switch (perso)
        {
            case eMainPerso.thesee: saveData.isTheseeBadCons = true; break;
            case eMainPerso.asterion: saveData.isAsterionBadCons = true; break;
            default: throw outOfRange(perso);
        }
    }

    public bool isBadCons(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => saveData.isTheseeBadCons,
        eMainPerso.asterion => saveData.isAsterionBadCons,
        _ => throw outOfRange(perso),
    };

    public bool isBadCons() => isBadCons(KstQueries.getCurrentPerso());

    /// <summary>True with Thesee when Thesee is under a bad consequence; otherwise Asterion's flag, naming Asterion only when set.</summary>
    public bool isBadCons(out eMainPerso perso)
    {
        // Thesee is tested first, so he is the one named when both flags are set.
        if (saveData.isTheseeBadCons)
        {
            perso = eMainPerso.thesee;
            return true;
        }
        perso = saveData.isAsterionBadCons ? eMainPerso.asterion : eMainPerso.thesee;
        return saveData.isAsterionBadCons;
    }

    /// <summary>
    /// The return-dialog flag is reset along with both characters' flags, so a later bad
    /// consequence starts with that dialog unseen.
    /// </summary>
    public void clearBadCons()
    {
        saveData.isTheseeBadCons = false;
        saveData.isAsterionBadCons = false;
        saveData.isConsBadReturnDialogSeen = false;
    }

    public bool isGameEnded
    {
        get => saveData.isGameEnded;
        set => saveData.isGameEnded = value;
    }

    /// <summary>The third pair of endings was reached.</summary>
    public bool isGameEndC() => saveData.currentGameEnd is eGameEnd.FIN_3_the or eGameEnd.FIN_3_ast;

    public void setLastPpAnimationPlayed(string animName) => saveData.lastPpAnimationPlayed = animName;

    /// <summary>
    /// Returns the exception instead of throwing it, so each switch can write the throw itself and
    /// needs no result for that branch.
    /// </summary>
    private static ArgumentOutOfRangeException outOfRange(eMainPerso perso) =>
        new(nameof(perso), perso, "Only thesee and asterion have saved balances.");
}
