/*
 * Tests the small condition language that KstQueries evaluates, and the item labels a saved game
 * offers to it. Tables pair a condition with either an explicit item list or a prepared saved
 * state, which Hold places in the static save manager for the query to read. Other tests supply
 * what special atoms depend on: the light-lock preference, a clepsydra in the scene, or the items
 * of the last dialog. Because those sources are global, the constructor installs a fresh scene and
 * preference file, and Dispose resets the static query and save domains.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Status = Kestrane.Game.State.KstSaveState.ePassagePointStatus;

namespace Kestrane.Tests.Game.State;

public sealed class ConditionTests : IDisposable
{
    private readonly GameScenes _game;
    private readonly TempFolder _tmp = new();
    private readonly LogRecorder _log = new();

    public ConditionTests()
    {
        _game = new GameScenes("main", GameScenes.Empty("main"));
        _game.Step();
        // Preferences go to a file in the temporary folder, so the light lock starts unset for
        // each test and reads as off.
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
    }

    public void Dispose()
    {
        // Both domains are static; without these resets a held state would carry over into the
        // next test.
        KstQueries.initDomain();
        KstSaveManager.initDomain();
        _log.Dispose();
        _game.Dispose();
        _tmp.Dispose();
    }

    // ---- Prepared saved states ----

    private static KstSaveState Hold(KstSaveState state)
    {
        // Replaces the state that solveCondition reads when it gets no item list, and returns the
        // same instance for direct comparison.
        KstSaveManager.manager.saveState = state;
        return state;
    }

    private static KstSaveState NewGame()
    {
        var state = new KstSaveState();
        state.initSaveState();
        return state;
    }

    // Thesee visited ch1 ppf10 then ppo2; Asterion's ch1 ppf3 was destroyed; crystal games and a transformation recorded.
    private static KstSaveState Played()
    {
        // The order of these calls is significant: ppo2 comes after ppf10 and so becomes the
        // "_last" point, and the thesee crystal comes after Asterion's and so yields
        // "last_cristal_the". Status.conseq is what reads back as "_destroyed".
        var state = NewGame();
        state.addPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppf, 10), Status.visited);
        state.addPassagePoint(eMainPerso.asterion, new KstPassagePoint(eChapter.un, eMainPerso.asterion, PpType.ppf, 3), Status.conseq);
        state.addPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 2), Status.visited);
        state.addItemEvent("key", eMainPerso.thesee);
        state.addItemEvent("ch1_ast_ppo1_cristal_on", eMainPerso.asterion);
        state.addItemEvent("ch1_the_ppo2_cristal_off", eMainPerso.thesee);
        state.addTransfoEvent(eMainPerso.asterion, 1);
        return state;
    }

    private static KstSaveState Ended()
    {
        var state = Played();
        state.isGameEnded = true;
        return state;
    }

    /// <summary>
    /// Holds factories rather than states, so each table row gets a fresh state that no other row
    /// has changed.
    /// </summary>
    private static readonly Dictionary<string, Func<KstSaveState>> States = new()
    {
        ["new"] = NewGame,
        ["played"] = Played,
        ["ended"] = Ended,
    };

    // ---- Condition table over explicit items ----

    public static TheoryData<string?, string[], bool> ItemCases => new()
    {
        { null, [], true },
        { "", [], true },
        { "   ", [], true },
        { "|", ["a"], false },
        { " | | ", ["a"], false },
        { "&", [], true },
        { " & & ", [], true },
        { "a | b&c", ["b", "c"], true },
        { "a | b&c", ["b"], false },
        { "a | b&c", ["a"], true },
        { "b&c | a", ["c"], false },
        { "a", ["a"], true },
        { "A", ["a"], false },
        { "!a", ["a"], false },
        { "!!a", ["a"], true },
        { "!!!a", ["a"], false },
        { "#a", ["a"], true },
        { "!#a", ["a"], false },
        { "#!a", ["a"], false },
        { "##a", ["a"], false },
        { " a", ["a"], false },
        { "a ", ["a"], false },
        { "a&", ["a"], true },
        { " a |", ["a"], true },
        { "  a  &  b  ", ["a", "b"], true },
        { "a & !b", ["a", "b"], false },
        { "a & !b", ["a"], true },
        { "x | y | a", ["a"], true },
        { "f1_visited", ["f1_visited"], true },
        { "mino_the>0.5", ["mino_the>0.5"], false },
        { "lightlock_on", ["lightlock_on"], false },
        { "lightlock_off", [], true },
        { "!lightlock_on & lightlock_off", [], true },
    };

    /// <summary>
    /// '|' separates alternatives and '&amp;' the terms within one, so "a | b&amp;c" holds for b
    /// and c together. A blank condition is true, as are blank '&amp;' terms, but blank '|'
    /// alternatives do not count. Each '!' inverts, so "!!a" equals "a"; one leading '#' is
    /// dropped, and what follows is a literal name, so "#!a" fails. Spaces are trimmed only when an
    /// operator is present: " a" fails while " a |" holds. Names match case exactly, and light-lock
    /// or mino atoms ignore the item list.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemCases))]
    public void SolveCondition_OverGivenItems(string? condition, string[] items, bool expected)
        => Assert.Equal(expected, KstQueries.solveCondition(condition, items));

    [Fact]
    public void LightLockAtoms_ReadTheLockingPreference()
    {
        KstSavePrefs.setIsLockingLight(true);
        Assert.True(KstQueries.solveCondition("lightlock_on", []));
        Assert.False(KstQueries.solveCondition("lightlock_off", []));
        // Goes through the single-atom query instead of the full parser, and shows that negation
        // applies to light-lock atoms there too.
        Assert.True(KstQueries.isCondInItems("!lightlock_off", []));
    }

    // ---- Condition table over prepared saved states ----

    public static TheoryData<string, string, bool> SavedCases => new()
    {
        { "new", "trans_the_0 & trans_ast_0 & all_cristals_off", true },
        { "new", "last_trans_the | last_trans_ast | last_cristal_the | last_cristal_ast", false },
        { "new", "ch0_the_ppo0_visited", false },
        { "new", "game_end", false },
        { "played", "ch1_the_ppf10_visited", true },
        { "played", "ch1_the_ppf1_visited", false },
        { "played", "!ch1_the_ppf1_visited", true },
        { "played", "ch1_the_ppo2_visited & #ch1_the_ppf10_visited", true },
        { "played", "ch1_the_ppf10 (visited) i:0_visited", false },
        { "played", "ch1_ast_ppf3_visited", false },
        { "played", "ch1_ast_ppf3_destroyed", true },
        { "played", "ch1_the_ppf10_destroyed", false },
        { "played", "ch1_the_ppo2_last", true },
        { "played", "ch1_the_ppf10_last", false },
        { "played", "last_cristal_the & !last_cristal_ast", true },
        { "played", "all_cristals_off", false },
        { "played", "last_trans_ast & !last_trans_the", true },
        { "played", "trans_ast_1 & !trans_ast_0 & trans_the_0", true },
        { "played", "key", true },
        { "played", "game_end", false },
        { "ended", "game_end & key", true },
        { "ended", "!game_end | nothing", false },
    };

    /// <summary>
    /// Labels must match whole: with ppf10 visited, "ch1_the_ppf1_visited" stays false although it
    /// shares a prefix. A destroyed point does not count as visited either, as Asterion's ppf3
    /// shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedCases))]
    public void SolveCondition_OverTheSavedGame(string state, string condition, bool expected)
    {
        // The state must be held before the query, since the first call takes no items and reads
        // the manager.
        var held = Hold(States[state]());
        Assert.Equal(expected, KstQueries.solveCondition(condition));
        // Reading the labels in place agrees with the built list.
        Assert.Equal(expected, KstQueries.solveCondition(condition, held.getItemEventsLabels(true)));
    }

    /// <summary>
    /// Creating the component is enough for the queries to find it. The ratio is Thesee's share,
    /// and Asterion's is the remainder to 1.
    /// </summary>
    private static void Clepsydra(float minoRatioThesee)
        => new GameObject("clepsydre").AddComponent<ClepsydreController>().minoRatioThesee = minoRatioThesee;

    /// <summary>
    /// Comparisons are strict, so 0.6 is not above 0.6. Asterion's share is 1 minus the ratio: 0.6
    /// leaves 0.4, which is below 0.5. A comma works as the decimal mark, text after a second
    /// '&gt;' is ignored, and an atom with no '&lt;' or '&gt;' is false rather than an error.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "mino_the>0.5", false)]
    [InlineData(0.5f, "mino_the<0.5", false)]
    [InlineData(0.5f, "mino_ast>0.49", true)]
    [InlineData(0.6f, "mino_ast<0.5", true)]
    [InlineData(0.6f, "mino_the>0.6", false)]
    [InlineData(0.6f, "mino_the>0,55", true)]
    [InlineData(0.6f, "mino_the>0.55>0.9", true)]
    [InlineData(0.6f, "mino_the<0.7", true)]
    [InlineData(0.6f, "mino_ast>0,5", false)]
    [InlineData(0.6f, "mino_the", false)]
    [InlineData(0.6f, "mino_ast=0.4", false)]
    [InlineData(0.6f, "!mino_the>0.7 & mino_the>0.3", true)]
    public void MinoAtoms_CompareTheCharactersShareWithTheNumber(float ratio, string condition, bool expected)
    {
        Clepsydra(ratio);
        Assert.Equal(expected, KstQueries.solveCondition(condition, []));
    }

    [Fact]
    public void MinoAtoms_AreFalseWithoutAClepsydra_AndABadNumberIsAFormatError()
    {
        // These checks need a scene without a clepsydra, so they must stay ahead of the call that
        // creates one.
        Assert.False(KstQueries.solveCondition("mino_the<0.9", []));
        Assert.False(KstQueries.solveCondition("mino_ast<0.9", []));

        Clepsydra(0.5f);
        var error = Assert.Throws<FormatException>(() => KstQueries.solveCondition("mino_the>half", []));
        Assert.Contains("mino_the>half", error.Message);
        // A missing number is treated like an unreadable one, not as zero.
        Assert.Throws<FormatException>(() => KstQueries.solveCondition("mino_ast<", []));
    }

    [Fact]
    public void LastDialogItems_AreAddedOnlyWhenAsked()
    {
        Hold(NewGame());
        var dialog = new GameObject("dialog").AddComponent<DialogController>();
        dialog.lastDialogItems.Add("picked");

        // Dialog items are ignored by default. With the flag set they join whichever list is in
        // use: the saved labels when null is passed, or the given items otherwise.
        Assert.False(KstQueries.solveCondition("picked"));
        Assert.True(KstQueries.solveCondition("picked & trans_the_0", null, true));
        Assert.True(KstQueries.solveCondition("picked", ["other"], true));
        // Evaluating must not add to or clear the dialog's own list.
        Assert.Equal(["picked"], dialog.lastDialogItems);
    }

    // ---- Item labels ----

    [Fact]
    public void ItemLabels_OfANewGame_AreTheLevelZeroTransformations_AndAllCrystalsOff()
    {
        var state = NewGame();
        // Passing true appends the derived labels, here "all_cristals_off"; the plain call returns
        // only the transformation levels and recorded items.
        Assert.Equal(["trans_the_0", "trans_ast_0", "all_cristals_off"], state.getItemEventsLabels(true));
        Assert.Equal(["trans_the_0", "trans_ast_0"], state.getItemEventsLabels());
    }

    [Fact]
    public void ItemLabels_AppendTheLastPoint_TheLastCrystalAndTheLastTransformation_InThatOrder()
    {
        // Asterion's level 1 replaces "trans_ast_0" and takes its place in recording order, after
        // the crystals, while Thesee keeps level 0 at the front.
        var state = Played();
        Assert.Equal(
            ["trans_the_0", "key", "ch1_ast_ppo1_cristal_on", "ch1_the_ppo2_cristal_off", "trans_ast_1",
             "ch1_the_ppo2_last", "last_cristal_the", "last_trans_ast"],
            state.getItemEventsLabels(true));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ItemLabels_LogAnErrorForACrystalOrTransformationItemWithoutCharacter()
    {
        var state = NewGame();
        // Recorded with a null character and with no character in its label, so nothing tells
        // whose crystal was last.
        state.addItemEvent("orb_cristal_on", null);
        state.addItemEvent("trans_the_2", null);

        var labels = state.getItemEventsLabels(true);

        Assert.DoesNotContain("all_cristals_off", labels);
        Assert.DoesNotContain(labels, l => l.StartsWith("last_cristal_", StringComparison.Ordinal));
        Assert.Contains("last_trans_the", labels);
        // Only the crystal item logs an error. "trans_the_2" also has no character recorded, yet
        // its label names one, so "last_trans_the" is still produced.
        Assert.Equal(["Couldn't parse perso from last cristal evt: orb_cristal_on"], _log.Errors.Select(e => e.Message));
    }
}
