/*
 * Checks how the save state tracks the balance between the two playable characters: transformation
 * levels and their item events, mino points, bad consequences and game endings. The tests act
 * through State or KstQueries, then read the result back through accessors and the raw saveData
 * fields. The context supplies the state, the open chapter and the clepsydra that some queries
 * depend on. A final theory passes character values other than thesee and asterion and expects a
 * refusal that leaves the save as it was.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveStateBalanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// points, levels and item indices do not carry over between cases.
    /// </summary>
    private readonly SaveStateContext _ctx = new();

    private KstSaveState State => _ctx.State;

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Labels read "value (character) #index" and keep list order, so one comparison checks
    /// content, owner, numbering and position.
    /// </summary>
    private string[] Items() => State.getItemEvents().Select(e => e.getLabel()).ToArray();

    [Fact]
    public void AddTransfoEvent_ReplacesTheCharactersItemOnce()
    {
        // A new save already holds trans_the_0 as #0 and trans_ast_0 as #1. The first call swaps
        // Thesee's item for trans_the_1 under the next index, 2; the repeat leaves it at #2
        // instead of using up index 3.
        State.addTransfoEvent(eMainPerso.thesee, 1);
        State.addTransfoEvent(eMainPerso.thesee, 1);

        Assert.Equal(["trans_ast_0 (Asterion) #1", "trans_the_1 (Thesee) #2"], Items());
        // Adding the event changes the item without raising the stored level, so the two can
        // differ after this call.
        Assert.Equal(0, State.getTransfoLevel(eMainPerso.thesee));
    }

    [Fact]
    public void IncrementTransfoLevel_RaisesTheLevelAndKeepsOneItem()
    {
        KstQueries.incrementTransfoLevel(eMainPerso.asterion);
        KstQueries.incrementTransfoLevel(eMainPerso.asterion);

        Assert.Equal(2, State.saveData.currentAsterionTransfo);
        // The two increments take indices 2 and 3, and the level 1 item is gone by the end, so
        // trans_ast_2 carries #3. Thesee's item is untouched and keeps #0.
        Assert.Equal(["trans_the_0 (Thesee) #0", "trans_ast_2 (Asterion) #3"], Items());
    }

    [Fact]
    public void DebugSimulateTransfoLevels_SpreadsIncrementsOverBothCharacters()
    {
        KstQueries.incrementTransfoLevel(eMainPerso.thesee);

        KstQueries.debugSimulateTransfoLevels(3);

        // Thesee was already at level 1, yet the levels add up to 3 and not 4: the argument is the
        // resulting total, not an amount to add. The test assumes no particular split, so the item
        // values below are built from the levels read back.
        Assert.Equal(3, State.getTransfoLevel(eMainPerso.thesee) + State.getTransfoLevel(eMainPerso.asterion));
        Assert.Single(State.getItemEvents(), e => e.value == "trans_the_" + State.getTransfoLevel(eMainPerso.thesee));
        Assert.Single(State.getItemEvents(), e => e.value == "trans_ast_" + State.getTransfoLevel(eMainPerso.asterion));
        Assert.Equal(2, State.getItemEvents().Length);
    }

    /// <summary>
    /// In these six rows the expected character is the one not being played, for shares running
    /// from 0.39 to 0.61.
    /// </summary>
    [Theory]
    [InlineData(0.6f, eMainPerso.thesee, eMainPerso.asterion)]
    [InlineData(0.6f, eMainPerso.asterion, eMainPerso.thesee)]
    [InlineData(0.4f, eMainPerso.thesee, eMainPerso.asterion)]
    [InlineData(0.5f, eMainPerso.asterion, eMainPerso.thesee)]
    [InlineData(0.61f, eMainPerso.asterion, eMainPerso.thesee)]
    [InlineData(0.39f, eMainPerso.thesee, eMainPerso.asterion)]
    public void GetPersoToBeTransformed_FollowsTheMinoShareAndItsThresholds(float ratio, eMainPerso playing, eMainPerso expected)
    {
        // Without a registered clepsydra the query would fall back to Thesee and break the rows
        // that expect Asterion. OpenChapter then decides who is being played.
        _ctx.RegisterClepsydre(ratio);
        _ctx.OpenChapter(eChapter.deux, playing);

        Assert.Equal(expected, State.getPersoToBeTransformed());
    }

    [Fact]
    public void GetPersoToBeTransformed_WithoutClepsydra_FallsBackToTheseeWithAnError()
    {
        using var log = new LogRecorder();

        Assert.Equal(eMainPerso.thesee, State.getPersoToBeTransformed());
        Assert.Equal("KstSaveState:: Cannot retrieve ClepsydreController to get mino ratios, falling back to Thesee", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void MinoPoints()
    {
        State.addMinoPoints(eMainPerso.thesee, 3);
        State.addMinoPoints(eMainPerso.asterion, 2);
        // Totals may go below zero: 2 - 5 leaves Asterion at -3. The array form lists Thesee
        // first.
        State.addMinoPoints(eMainPerso.asterion, -5);
        Assert.Equal([3, -3], State.getMinoPoints());
        Assert.Equal(-3, State.getMinoPoints(eMainPerso.asterion));

        // The argument is the value both totals are set to, so clearing does not have to mean
        // zero.
        State.clearMinoPoints(5);

        Assert.Equal([5, 5], State.getMinoPoints());
    }

    /// <summary>
    /// Columns are: Thesee flagged, Asterion flagged, expected result, expected out value. With
    /// both flagged Thesee is reported, and with neither the out value is still thesee, so it has
    /// meaning only when the result is true.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, eMainPerso.thesee)]
    [InlineData(false, true, true, eMainPerso.asterion)]
    [InlineData(true, false, true, eMainPerso.thesee)]
    [InlineData(false, false, false, eMainPerso.thesee)]
    public void IsBadConsOut_ReportsTheseeFirst(bool thesee, bool asterion, bool expected, eMainPerso expectedPerso)
    {
        if (thesee) State.setBadCons(eMainPerso.thesee);
        if (asterion) State.setBadCons(eMainPerso.asterion);

        Assert.Equal(expected, State.isBadCons(out var perso));
        Assert.Equal(expectedPerso, perso);
    }

    [Fact]
    public void BadConsequencesAndTheirClearing()
    {
        State.setBadCons(eMainPerso.asterion);
        State.saveData.isConsBadReturnDialogSeen = true;
        State.saveData.utThesee = 4;
        Assert.True(State.isBadCons(eMainPerso.asterion));
        // The form without arguments does not report Asterion's flag here, so it cannot be used to
        // ask whether either character has one.
        Assert.False(State.isBadCons());

        State.clearBadCons();
        State.clearUTs();

        Assert.False(State.isBadCons(eMainPerso.asterion));
        Assert.False(State.saveData.isConsBadReturnDialogSeen);
        Assert.Equal(0, State.saveData.utThesee);
    }

    [Fact]
    public void EndingsPendingTransformationsAndMedia()
    {
        State.saveData.isTransfoDialogPending = eMainPersoNone.Thesee;
        State.saveData.isTransfoReverseDialogPending = eMainPersoNone.Asterion;
        State.clearTransfoDialogPending();
        State.clearTransfoReverseDialogPending();
        State.isGameEnded = true;
        State.saveData.currentGameEnd = eGameEnd.FIN_3_ast;
        State.setLastPpAnimationPlayed("anim_ppo2");

        Assert.Equal((eMainPersoNone.None, eMainPersoNone.None), (State.saveData.isTransfoDialogPending, State.saveData.isTransfoReverseDialogPending));
        // Setting isGameEnded on the state writes through to saveData, so the flag is part of what
        // gets saved.
        Assert.True(State.saveData.isGameEnded);
        Assert.True(State.isGameEndC());
        State.saveData.currentGameEnd = eGameEnd.FIN_2_ast_the;
        Assert.False(State.isGameEndC());
        Assert.Equal("anim_ppo2", State.saveData.lastPpAnimationPlayed);
    }

    // Every accessor taking a character refuses values other than thesee and asterion, naming "perso", and changes nothing.
    public static TheoryData<string, Action<KstSaveState>> PersoAccessors => new()
    {
        { "getMinoPoints", s => s.getMinoPoints((eMainPerso)2) },
        { "addMinoPoints", s => s.addMinoPoints((eMainPerso)2, 1) },
        { "getTransfoLevel", s => s.getTransfoLevel((eMainPerso)2) },
        { "addTransfoEvent", s => s.addTransfoEvent((eMainPerso)2, 1) },
        { "incrementTransfoLevel", _ => KstQueries.incrementTransfoLevel((eMainPerso)2) },
        { "setBadCons", s => s.setBadCons((eMainPerso)2) },
        { "isBadCons", s => s.isBadCons((eMainPerso)2) },
        { "addPassagePoint", s => s.addPassagePoint((eMainPerso)2, new KstPassagePoint(), KstSaveState.ePassagePointStatus.visited) },
        { "addLastDialogLine", s => s.addLastDialogLine((eMainPerso)3, new KstDialogLine(new KstPassagePoint(), 1, 0)) },
        { "addDialogEvent", s => s.addDialogEvent((eMainPerso)3, eDialogEventType.item, "x") },
        { "addItemEvent", s => s.addItemEvent("x", (eMainPerso)3) },
        { "getDeadEnds", s => s.getDeadEnds((eMainPerso)2) },
        { "setLastMapLocalPos", s => s.setLastMapLocalPos((eMainPerso)2, default) },
        { "getSurps", s => s.getSurps((eMainPerso)2) },
    };

    [Theory]
    [MemberData(nameof(PersoAccessors))]
    public void PersoAccessors_RefuseOtherCharactersAsOutOfRange(string _, Action<KstSaveState> call)
    {
        // Taken before the call so that a method which writes first and checks the character later
        // would be caught.
        var before = Items();
        var order = State.saveData.lastPpOrder;

        // Assert.Throws accepts this exact exception type, not a base or derived one.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => call(State));

        Assert.Equal("perso", error.ParamName);
        Assert.Equal(before, Items());
        Assert.Equal(order, State.saveData.lastPpOrder);
        // The state is new for each row, so untouched totals are still zero.
        Assert.Equal([0, 0], State.getMinoPoints());
    }
}
