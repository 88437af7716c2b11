/*
 * Covers the dialog side of the save: recent lines, pending choices, dialog and item events,
 * recorded choices, dead ends and surprises. Recent lines live in a queue of three per character,
 * and a shown pair of choices reserves one place in it for the coming answer. The constructor
 * opens chapter 1 with Thesee, so calls that name no character act on his save, while calls that
 * name one can reach Asterion's. Results are mostly compared as labels, which encode chapter,
 * character, point, dialog and line or choice.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Tests.Support;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveStateDialogHistoryTests : IDisposable
{
    private readonly SaveStateContext _ctx = new();
    /// <summary>
    /// Its label is ch1_the_ppo3, the prefix of the line and choice labels expected below.
    /// </summary>
    private readonly KstPassagePoint _ppo = new(eChapter.un, eMainPerso.thesee, PpType.ppo, 3);

    public KstSaveStateDialogHistoryTests() => _ctx.OpenChapter(eChapter.un, eMainPerso.thesee);

    private KstSaveState State => _ctx.State;

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Line(4), for example, is labelled ch1_the_ppo3_2_4.
    /// </summary>
    private KstDialogLine Line(int line) => new(_ppo, 2, line);

    /// <summary>
    /// Builds new objects on each call, so a test that compares by reference must keep the array it
    /// passed in.
    /// </summary>
    private KstDialogChoice[] Pair() => [new(_ppo, 2, Choice.a), new(_ppo, 2, Choice.b)];

    [Fact]
    public void FiveLines_LeaveTheLastThreeOldestFirst()
    {
        for (var i = 0; i < 5; i++) State.addLastDialogLine(Line(i));

        Assert.Equal(["ch1_the_ppo3_2_2", "ch1_the_ppo3_2_3", "ch1_the_ppo3_2_4"], State.getLastDialogLineLabels());
        Assert.True(State.hasLastDialogLines());
    }

    [Fact]
    public void ChoiceAnswered_StoresThePendingChoiceObjectAfterTheLines()
    {
        var pair = Pair();
        State.addLastDialogLine(Line(0));
        State.addLastDialogLine(Line(1));
        State.setPendingChoices(pair);
        Assert.True(State.isPendingChoices());
        Assert.Equal(["ch1_the_ppo3_2_a", "ch1_the_ppo3_2_b"], State.getPendingChoiceLabels());

        // This is a separate object equal in label to pair[1]. The state matches it to the pending
        // choice and stores that pending object, which the reference check below confirms, and the
        // pair is then no longer pending.
        State.addLastDialogLine(new KstDialogChoice(_ppo, 2, Choice.b));

        Assert.Equal(["ch1_the_ppo3_2_0", "ch1_the_ppo3_2_1", "ch1_the_ppo3_2_b"], State.getLastDialogLineLabels());
        Assert.Same(pair[1], State.getLastDialogLines()[2]);
        Assert.False(State.isPendingChoices());
    }

    [Fact]
    public void PendingChoicesAfterThreeLines_DropTheOldestSoTheAnswerFits()
    {
        for (var i = 0; i < 3; i++) State.addLastDialogLine(Line(i));

        State.setPendingChoices(Pair());
        Assert.Equal(2, State.getLastDialogLines().Length);
        State.addLastDialogLine(new KstDialogChoice(_ppo, 2, Choice.a));

        Assert.Equal(["ch1_the_ppo3_2_1", "ch1_the_ppo3_2_2", "ch1_the_ppo3_2_a"], State.getLastDialogLineLabels());
    }

    [Fact]
    public void PlainLineWhilePending_IsRefusedAndThePairStays()
    {
        State.setPendingChoices(Pair());
        using var log = new LogRecorder();

        // While a pair is pending only a choice is accepted. The plain line is logged as an error
        // and dropped without an exception, so the player can still answer.
        State.addLastDialogLine(Line(4));

        Assert.Equal("Pending choices, but no following choice?", Assert.Single(log.Errors).Message);
        Assert.Empty(State.getLastDialogLines());
        Assert.Equal(2, State.getPendingChoices().Count);
    }

    [Fact]
    public void QueuesNeverExceedTheirSizes()
    {
        // A saved game read from a file may hold a full queue when choices are shown again.
        for (var i = 0; i < 3; i++) State.SaveThesee.lastDialogLines.Enqueue(Line(i));
        // The lines above were enqueued directly, past the state's own trimming, so this call
        // meets a full queue. The second call must replace the first pair, not add to it, or four
        // choices would be pending.
        State.setPendingChoices(Pair());
        State.setPendingChoices(Pair());
        State.addLastDialogLine(new KstDialogChoice(_ppo, 2, Choice.b));
        State.addLastDialogLine(Line(9));

        Assert.Equal(3, State.getLastDialogLines().Length);
        // Length alone could hide a brief overflow. A queue that grows when full would keep a
        // larger capacity even after shrinking back to three entries.
        Assert.Equal(3, State.SaveThesee.lastDialogLines.Capacity);
        Assert.Equal(2, State.SaveThesee.pendingChoices.Capacity);
        // A pending set is exactly two choices: one is refused, and so are three.
        Assert.Throws<ArgumentException>(() => State.setPendingChoices([new KstDialogChoice(_ppo, 2, Choice.a)]));
        Assert.Throws<ArgumentException>(() => State.setPendingChoices([.. Pair(), new KstDialogChoice(_ppo, 2, Choice.a)]));
    }

    [Fact]
    public void ClearLastDialogLines_EmptiesQueueAndPendingAndTheAvatarIcon()
    {
        State.addLastDialogLine(Line(0));
        State.setPendingChoices(Pair());
        State.setAvatarIcon(true);
        Assert.True(State.isAvatarIcon());

        State.clearLastDialogLines();

        Assert.False(State.hasLastDialogLines());
        Assert.False(State.isPendingChoices());
        Assert.False(State.isAvatarIcon());
        // The argument decides whose queue is used, even though the line's point belongs to
        // Thesee. One line goes in and one comes out, so the second dequeue meets an empty queue
        // and throws.
        State.addLastDialogLine(eMainPerso.asterion, Line(0));
        State.dequeueLastDialogLines(eMainPerso.asterion);
        Assert.Throws<InvalidOperationException>(() => State.dequeueLastDialogLines(eMainPerso.asterion));
    }

    [Fact]
    public void ItemEventThroughAddDialogEvent_GoesToItemEventsTaggedWithTheCurrentCharacter()
    {
        using var log = new LogRecorder();

        // An item event is redirected with a warning, and the character passed in is not kept:
        // Asterion is named, but the item is tagged with Thesee, who is being played.
        State.addDialogEvent(eMainPerso.asterion, eDialogEventType.item, "key");
        State.addDialogEvent(eDialogEventType.dialog, "3");
        State.addDialogEvent(eDialogEventType.mino, "1");
        State.addDialogEvent(eDialogEventType.dialog, "ch1_the_ppf2");

        Assert.Equal("KstSaveState::Shouldn't save \"item\" event with addDialogEvent, using instead addItemEvent", Assert.Single(log.Warnings).Message);
        Assert.Empty(State.SaveAsterion.events);
        // Position 2 follows the two transformation items that a new save starts with.
        Assert.Equal("key (Thesee) #2", State.getItemEvents()[2].getLabel());
        // Only events of type dialog are listed, so the mino event is left out here although it
        // counts among the three stored.
        Assert.Equal(["3", "ch1_the_ppf2"], State.getDialogEvents());
        Assert.Equal(3, State.SaveThesee.events.Count);
    }

    [Fact]
    public void ItemEventIndices_KeepRisingAcrossTheGame()
    {
        // A null character is allowed for items and shows as None. The same value can be stored
        // again for another character.
        State.addItemEvent("a", null);
        State.addItemEvent("a", eMainPerso.asterion);
        State.addCristalEvent(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 2), true);
        State.addCristalEvent(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 2), false);

        Assert.Equal(
            ["trans_the_0 (Thesee) #0", "trans_ast_0 (Asterion) #1", "a (None) #2", "a (Asterion) #3", "ch1_the_ppo2_cristal_on (Thesee) #4", "ch1_the_ppo2_cristal_off (Thesee) #5"],
            State.getItemEvents().Select(e => e.getLabel()));
        // With nothing removed, the counter equals the number of items, and the last index is one
        // less, 5.
        Assert.Equal(6, State.saveData.itemEventsCount);
    }

    [Fact]
    public void Choices_AreListedTheseeFirst()
    {
        // Asterion's choice is stored first on purpose, to show that the combined list goes by
        // character and not by time.
        State.addDialogChoice(eMainPerso.asterion, new KstPassagePoint(eChapter.un, eMainPerso.asterion, PpType.ppf, 1), 1, Choice.a);
        State.addDialogChoice(eMainPerso.thesee, _ppo, 2, Choice.b);

        Assert.Equal(["ch1_the_ppo3_2_b", "ch1_ast_ppf1_1_a"], State.getAllDialogChoiceLabels());
        Assert.Equal(["ch1_the_ppo3_2_b"], State.getDialogChoiceLabels());
        Assert.Equal(2, State.AllChoices.Length);
        Assert.Single(State.getDialogChoices(eMainPerso.asterion));
    }

    [Fact]
    public void DeadEndsAndSurprises()
    {
        State.addDeadEnd(eMainPerso.asterion, "d1");
        State.addDeadEnd(eMainPerso.asterion, "d2");
        State.addSurp(eMainPerso.asterion, "s1");
        Assert.Equal(["d1", "d2"], State.getDeadEnds(eMainPerso.asterion));
        Assert.Equal("d2", State.getLastDeadEndFlashDialogUid(eMainPerso.asterion));
        // The getter hands out the saved collection itself, so a caller that changes it changes
        // the save.
        Assert.Same(State.SaveAsterion.surpUids, State.getSurps(eMainPerso.asterion));

        // The uid passed is the one to keep: d1 goes and d2 stays.
        State.resetDeadEnds(eMainPerso.asterion, State.getLastDeadEndFlashDialogUid(eMainPerso.asterion));
        Assert.Equal(["d2"], State.getDeadEnds(eMainPerso.asterion));

        // With null nothing is kept. The last flash dialog uid is held apart from the list, so it
        // survives the reset.
        State.resetDeadEnds(eMainPerso.asterion, null);
        Assert.Empty(State.getDeadEnds(eMainPerso.asterion));
        Assert.Equal("d2", State.getLastDeadEndFlashDialogUid(eMainPerso.asterion));
    }
}
