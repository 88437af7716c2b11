/*
 * Records what was said, chosen and found during dialogs. Most methods fetch one character's
 * record with getSavePerso and work on its lists, while overloads without a character use the one
 * from KstQueries. Item events are different: they go into the shared saveData list with a running
 * number, and conditions later test their labels. For the running dialog, setPendingChoices stores
 * a pair, and the next addLastDialogLine must then bring the choice that settles it.
 */
using System.Collections.ObjectModel;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.State;

// Choices, line events, item events, the last lines of the running dialog, surprises and dead ends.
public partial class KstSaveState
{
    public void addDialogChoice(eMainPerso perso, KstPassagePoint pp, int section, KstDialogChoice.eDialogChoice choice) =>
        getSavePerso(perso).dialChoices.Add(new KstDialogChoice(pp, section, choice));

    /// <summary>All choices, Thesee's then Asterion's.</summary>
    public KstDialogChoice[] AllChoices => getAllDialogChoices();

    public KstDialogChoice[] getAllDialogChoices() => bothPersos().SelectMany(p => p.dialChoices).ToArray();

    /// <summary>
    /// The array is new, so adding to or reordering it leaves the save alone, but it holds the same
    /// choice objects.
    /// </summary>
    public KstDialogChoice[] getDialogChoices(eMainPerso perso) => getSavePerso(perso).dialChoices.ToArray();

    public string[] getDialogChoiceLabels() => getDialogChoices(KstQueries.getCurrentMainPerso()).Select(c => c.getLabel()).ToArray();

    public string[] getAllDialogChoiceLabels() => getAllDialogChoices().Select(c => c.getLabel()).ToArray();

    /// <summary>Records a line event for the character; an item event goes to the game-wide item events instead.</summary>
    public void addDialogEvent(eMainPerso perso, eDialogEventType type, string value)
    {
        var record = getSavePerso(perso);
        if (type == eDialogEventType.item)
        {
            Debug.LogWarning(getStamp() + "Shouldn't save \"item\" event with addDialogEvent, using instead addItemEvent");
            // The event is tagged with the character from getCurrentPerso, not with the argument,
            // and nothing is added to the character's own events.
            addItemEvent(value, KstQueries.getCurrentPerso());
            return;
        }
        record.events.Add(new KstDialogEvent(type, value));
    }

    public void addDialogEvent(eDialogEventType type, string value) => addDialogEvent(KstQueries.getCurrentMainPerso(), type, value);

    /// <summary>The values of the character's dialog-type events, in order.</summary>
    public string[] getDialogEvents(eMainPerso perso) =>
        getSavePerso(perso).events.Where(e => e.type == eDialogEventType.dialog).Select(e => e.value).ToArray();

    public string[] getDialogEvents() => getDialogEvents(KstQueries.getCurrentMainPerso());

    /// <summary>Appends an item event numbered by the running counter; <paramref name="perso"/> null tags it None. Duplicates are kept.</summary>
    public void addItemEvent(string value, eMainPerso? perso)
    {
        // Null is refused before the list changes, because getDynamicItemLabels calls string
        // methods on each stored value without a check.
        ArgumentNullException.ThrowIfNull(value);
        var tag = perso switch
        {
            null => eMainPersoNone.None,
            eMainPerso.thesee => eMainPersoNone.Thesee,
            eMainPerso.asterion => eMainPersoNone.Asterion,
            _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
        };
        // The counter is read before it is raised, so a count of 5 gives this event number 5 and
        // leaves 6 for the next. Removing an event does not lower the counter, so numbers can have
        // gaps but are not reused.
        saveData.itemEvents.Add(new KstSaveItemEvent(value, tag, saveData.itemEventsCount));
        saveData.itemEventsCount++;
    }

    public KstSaveItemEvent[] getItemEvents() => saveData.itemEvents.ToArray();

    /// <summary>Records a crystal game's outcome at a ppo as "ch1_the_ppo2_cristal_on" or "_off".</summary>
    public void addCristalEvent(KstPassagePoint ppo, bool success)
    {
        ArgumentNullException.ThrowIfNull(ppo);
        // The ending must match the suffixes getDynamicItemLabels looks for. It also reads the
        // character of the last crystal game out of this label, not from the event's tag.
        addItemEvent(string.Join("_", ppo.getLabel(), "cristal", success ? "on" : "off"), KstQueries.getCurrentPerso());
    }

    /// <summary>
    /// While a pair is pending, a plain line is logged as an error and dropped, and a choice a or b
    /// stores the matching pending entry. Otherwise the line is queued and the oldest drops out
    /// beyond three.
    /// </summary>
    public void addLastDialogLine(eMainPerso perso, KstDialogLine dialogLine) => getSavePerso(perso).addLastDialogLine(dialogLine);

    public void addLastDialogLine(KstDialogLine dialogLine) => addLastDialogLine(KstQueries.getCurrentMainPerso(), dialogLine);

    public KstDialogLine[] getLastDialogLines(eMainPerso perso) => [.. getSavePerso(perso).lastDialogLines];

    public KstDialogLine[] getLastDialogLines() => getLastDialogLines(KstQueries.getCurrentMainPerso());

    public string[] getLastDialogLineLabels(eMainPerso perso) => getLastDialogLines(perso).Select(l => l.getLabel()).ToArray();

    public string[] getLastDialogLineLabels() => getLastDialogLineLabels(KstQueries.getCurrentMainPerso());

    public bool hasLastDialogLines() => SaveCurrentPerso.lastDialogLines.Count > 0;

    /// <summary>
    /// Throws unless given exactly two non-null choices, in the order a then b, since the answer is
    /// later looked up by that position. It also trims the queue to two lines, leaving room for the
    /// answer.
    /// </summary>
    public void setPendingChoices(eMainPerso perso, IReadOnlyList<KstDialogChoice> choices) => getSavePerso(perso).setPendingChoices(choices);

    public void setPendingChoices(IReadOnlyList<KstDialogChoice> choices) => setPendingChoices(KstQueries.getCurrentMainPerso(), choices);

    /// <summary>The character's pending list itself, not a copy.</summary>
    public List<KstDialogChoice> getPendingChoices(eMainPerso perso) => getSavePerso(perso).pendingChoices;

    public List<KstDialogChoice> getPendingChoices() => getPendingChoices(KstQueries.getCurrentMainPerso());

    public string[] getPendingChoiceLabels(eMainPerso perso) => getPendingChoices(perso).Select(c => c.getLabel()).ToArray();

    public string[] getPendingChoiceLabels() => getPendingChoiceLabels(KstQueries.getCurrentMainPerso());

    public bool isPendingChoices() => SaveCurrentPerso.pendingChoices.Count > 0;

    /// <summary>Removes the oldest line.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public void dequeueLastDialogLines(eMainPerso perso) => getSavePerso(perso).lastDialogLines.Dequeue();

    public void dequeueLastDialogLines() => dequeueLastDialogLines(KstQueries.getCurrentMainPerso());

    /// <summary>
    /// Also drops the pending pair and turns the avatar icon flag off, so the next plain line is
    /// accepted again.
    /// </summary>
    public void clearLastDialogLines(eMainPerso perso) => getSavePerso(perso).clearLastDialogLines();

    public void clearLastDialogLines() => clearLastDialogLines(KstQueries.getCurrentMainPerso());

    public void setAvatarIcon(bool val) => SaveCurrentPerso.isAvatarIcon = val;

    public bool isAvatarIcon() => SaveCurrentPerso.isAvatarIcon;

    /// <summary>The character's surprise uids list itself.</summary>
    public List<string> getSurps(eMainPerso perso) => getSavePerso(perso).surpUids;

    public void addSurp(eMainPerso perso, string uid) => getSavePerso(perso).surpUids.Add(uid);

    /// <summary>
    /// A read-only view over the live list, not a snapshot: dead ends added or reset later show
    /// through it.
    /// </summary>
    public ReadOnlyCollection<string> getDeadEnds(eMainPerso perso) => getSavePerso(perso).deadEndUids.AsReadOnly();

    public void addDeadEnd(eMainPerso perso, string uid)
    {
        var record = getSavePerso(perso);
        // There is no duplicate check, so the same uid added twice is listed twice.
        record.deadEndUids.Add(uid);
        record.lastDeadEndFlashDialogUid = uid;
    }

    /// <summary>Empties the dead ends, keeping <paramref name="lastDeadEnd"/> as the only one when given.</summary>
    public void resetDeadEnds(eMainPerso perso, string? lastDeadEnd)
    {
        var record = getSavePerso(perso);
        // With x and y stored, passing y leaves only y and passing null leaves none.
        // lastDeadEndFlashDialogUid is not touched, so getLastDeadEndFlashDialogUid still returns
        // the last one added.
        record.deadEndUids.Clear();
        if (lastDeadEnd != null) record.deadEndUids.Add(lastDeadEnd);
    }

    public string? getLastDeadEndFlashDialogUid(eMainPerso perso) => getSavePerso(perso).lastDeadEndFlashDialogUid;
}
