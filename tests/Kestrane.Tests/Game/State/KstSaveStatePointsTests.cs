/*
 * Exercises the places recorded in the save: passage points, reaction points, map positions and
 * the search for places the other character could still reach. A point is stored in one
 * character's list but also carries its own chapter, character, type and index, and the tests
 * check which of the two a query relies on. Order numbers run across both characters, and a point
 * is stored as visited or as conseq. The candidate searches also need a dialog atlas, which
 * PrepareReverseChapter places in a global carrier next to the saved points.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Status = Kestrane.Game.State.KstSaveState.ePassagePointStatus;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveStatePointsTests : IDisposable
{
    private readonly SaveStateContext _ctx = new();

    private KstSaveState State => _ctx.State;

    public void Dispose() => _ctx.Dispose();

    private static KstPassagePoint Pp(int chapter, eMainPerso perso, PpType type, int index) => SaveStateContext.Pp(chapter, perso, type, index);

    [Fact]
    public void AddPassagePoint_NumbersPointsAcrossCharactersAndLastVisitedIsHighestOrder()
    {
        // The three points get orders 0, 1 and 2 from one counter shared by both characters.
        State.addVisitedPassagePoint(eMainPerso.asterion, Pp(1, eMainPerso.asterion, PpType.ppo, 1));
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppf, 2));
        State.addPassagePoint(eMainPerso.asterion, Pp(1, eMainPerso.asterion, PpType.ppf, 3), Status.conseq);

        // The list shows Thesee's points before Asterion's, so its order is not the order of
        // visiting; the i: number is.
        Assert.Equal(["ch1_the_ppf2 (visited) i:1", "ch1_ast_ppo1 (visited) i:0", "ch1_ast_ppf3 (conseq) i:2"], State.getPassagePointLabels());
        // This holds the last number given out, not the next one.
        Assert.Equal(2, State.saveData.lastPpOrder);
        // The highest order, 2, belongs to a conseq point, which does not count as visited, so the
        // answer is the point with order 1.
        Assert.Equal("ch1_the_ppf2", State.getLastVisitedPp()!.pp.getLabel());
        Assert.Equal(["ch1_ast_ppf3 (conseq) i:2"], State.getDestroyedPpLabels());
        Assert.Equal(2, State.getVisitedPps().Length);
    }

    /// <summary>
    /// Callers must be ready for null on a save without visits.
    /// </summary>
    [Fact]
    public void GetLastVisitedPp_WithoutVisit_IsNone() => Assert.Null(State.getLastVisitedPp());

    [Fact]
    public void IsPpVisited_IgnoresDestroyedPointsAndMatchesAllFourFields()
    {
        State.addPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppf, 3), Status.conseq);
        // Stored in Thesee's list, but the point's own character is what matches.
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.asterion, PpType.ppf, 4));

        // The point is in the save, but as conseq, so it is not visited.
        Assert.False(State.isPpVisited(eChapter.un, eMainPerso.thesee, PpType.ppf, 3));
        Assert.True(State.isPpVisited(Pp(1, eMainPerso.asterion, PpType.ppf, 4)));
        // Only the type differs from the stored point here, and only the chapter on the next line.
        Assert.False(State.isPpVisited(eChapter.un, eMainPerso.asterion, PpType.ppo, 4));
        Assert.False(State.isPpVisited(eChapter.deux, eMainPerso.asterion, PpType.ppf, 4));
    }

    [Fact]
    public void AddVisitedPassagePoint_ForOpenChapter_CountsPlacesByPointCharacterExceptPpo0()
    {
        // Must come before the points are built: the short constructor names no chapter or
        // character, and those points take on the open ones.
        _ctx.OpenChapter(eChapter.un, eMainPerso.asterion);

        State.addVisitedPassagePoint(new KstPassagePoint(PpType.ppo, 0));
        State.addVisitedPassagePoint(new KstPassagePoint(PpType.ppf, 1));
        // Stored in Asterion's list because she or he is the one being played in the open chapter,
        // yet counted as a place for Thesee, whose point it is.
        State.addVisitedPassagePoint(Pp(1, eMainPerso.thesee, PpType.ppf, 2));

        // The ppo 0 point is stored like the others but adds to neither achievement count, so
        // three saved points give 1 and 1.
        Assert.Equal(3, State.SaveAsterion.pps.Count);
        Assert.Equal(1, State.saveData.achievementPlacesAst);
        Assert.Equal(1, State.saveData.achievementPlacesThe);
    }

    [Fact]
    public void GetLastVisitedPpoForCurrentChapter_TakesLastPpoOfOpenChapterOrNone()
    {
        _ctx.OpenChapter(eChapter.deux, eMainPerso.thesee);
        Assert.Null(State.getLastVisitedPpoForCurrentChapter());

        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(2, eMainPerso.thesee, PpType.ppo, 1));
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(2, eMainPerso.thesee, PpType.ppo, 2));
        // This point and the next are added after ppo2 to show they are skipped: one has the wrong
        // type, the other the wrong chapter.
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(2, eMainPerso.thesee, PpType.ppf, 5));
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppo, 7));

        Assert.Equal("ch2_the_ppo2", State.getLastVisitedPpoForCurrentChapter()!.pp.getLabel());
        Assert.Null(State.getLastVisitedPpoForCurrentChapter(eMainPerso.asterion));
        // Four points are saved, and the one from chapter 1 is left out.
        Assert.Equal(3, State.getVisitedPpsForCurrentChapter().Length);
        Assert.Equal(3, State.SaveThesee.PpsForCurrentChapter.Length);
    }

    [Fact]
    public void PerPointBookkeeping_ReadsAndWritesTheSavedPointOfTheOpenChapter()
    {
        _ctx.OpenChapter(eChapter.un, eMainPerso.thesee);
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppo, 3));
        State.addPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppf, 2), Status.conseq);

        // Forms without a character use the one being played, so a value set this way is read back
        // below by naming Thesee, and the other way round.
        State.setVisitedTimelineIndex(PpType.ppo, 3, 2);
        State.setGenericBackSectionId(eMainPerso.thesee, PpType.ppo, 3, 4);
        // Takes only an index, which here finds the saved conseq point ppf 2.
        State.setGenericDestrSectionId(2, 1);

        Assert.Equal(2, State.getVisitedTimelineIndex(eMainPerso.thesee, PpType.ppo, 3));
        Assert.Equal(4, State.getGenericBackSectionId(PpType.ppo, 3));
        Assert.Equal(1, State.getGenericDestrSectionId(eMainPerso.thesee, 2));
        // The point must be saved before its bookkeeping is read. A missing one throws and names
        // the label it looked for, instead of giving a default.
        var missing = Assert.Throws<InvalidOperationException>(() => State.getVisitedTimelineIndex(PpType.ppo, 9));
        Assert.Contains("ch1_the_ppo9", missing.Message);
        // Index 3 is saved as a ppo only, so the search for a destroyed point does not find it.
        Assert.Throws<InvalidOperationException>(() => State.getGenericDestrSectionId(3));
    }

    [Fact]
    public void RemovePassagePoint_RemovesByLabelAndWarnsUnlessExactlyOne()
    {
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppo, 3));
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppf, 3));
        using var log = new LogRecorder();

        State.removePassagePoint(eMainPerso.thesee, "ch1_the_ppo3");
        // The label is gone after the first call, so this one removes nothing and logs the single
        // warning expected below.
        State.removePassagePoint(eMainPerso.thesee, "ch1_the_ppo3");

        // The ppf with the same index stays, since the whole label is compared, and its order
        // stays 1: removal does not renumber.
        Assert.Equal(["ch1_the_ppf3 (visited) i:1"], State.getPassagePointLabels());
        Assert.Equal("KstSaveState::Couldn't remove ch1_the_ppo3 from save", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void ReactionPointsAndPositions()
    {
        _ctx.OpenChapter(eChapter.un, eMainPerso.asterion);
        // Names neither chapter nor character, and ends up as ch1_ast_pr2 from the open chapter.
        State.addVisitedReactionPoint(new KstReactionPoint(2));
        State.addReactionPoint(eMainPerso.thesee, new KstReactionPoint(eChapter.un, eMainPerso.thesee, 1), false);
        State.addVisitedReactionPoint(eMainPerso.thesee, new KstReactionPoint(eChapter.deux, eMainPerso.thesee, 1));
        State.setLastMapLocalPos(new Vector3(1, 2, 3));
        State.setLastMapLocalPos(eMainPerso.thesee, new Vector3(4, 5, 6));
        State.setCurrentPp(new KstPassagePoint(PpType.ppo, 2));

        Assert.Equal(["ch1_the_pr1 (visited? False)", "ch2_the_pr1 (visited? True)", "ch1_ast_pr2 (visited? True)"], State.AllPrs.Select(p => p.getLabel()));
        Assert.Equal(2, State.getVisitedPrs().Length);
        // Thesee's two points drop out: one is unvisited, the other belongs to chapter 2, and
        // neither is Asterion's.
        Assert.Equal("ch1_ast_pr2", Assert.Single(State.getVisitedPrsForCurrentChapter()).pr.getLabel());
        Assert.Equal(new Vector3(1, 2, 3), State.SaveAsterion.lastMapLocalPosition);
        Assert.True(State.hasCurrentPp());
        // The current point is held per character, so setting it for Asterion leaves Thesee
        // without one.
        Assert.False(State.hasCurrentPp(eMainPerso.thesee));
        Assert.Equal("ch1_ast_ppo2", State.getCurrentPp()!.getLabel());

        State.clearLastMapLocalPositions();

        Assert.Equal(Vector3.Zero, State.SaveAsterion.lastMapLocalPosition);
        Assert.Equal(Vector3.Zero, State.SaveThesee.lastMapLocalPosition);
    }

    // Zones of Asterion's chapter 1 as (ppo index, ppf indices); Thesee plays, so Asterion is the other character.
    public static TheoryData<string, int[][], string[], string[], string[]> Candidates => new()
    {
        { "none visited, first ppo 0: the second zone", [[0, 1], [1, 2, 3], [2, 4]], [], [], ["ch1_ast_ppf2", "ch1_ast_ppf3"] },
        { "last zone's ppo visited: none", [[0, 1], [1, 2], [2, 3]], ["ppo2"], [], [] },
        { "zone after the last visited ppo", [[0, 1], [1, 2], [2, 3, 4], [3, 5]], ["ppo1"], [], ["ch1_ast_ppf3", "ch1_ast_ppf4"] },
        { "saved ppfs are never candidates", [[0, 1], [1, 2, 3, 4]], [], ["ppf2", "ppf4"], ["ch1_ast_ppf3"] },
        { "no zone stops the walk: the first zone", [[1, 2], [2, 3]], [], [], ["ch1_ast_ppf2"] },
        { "no zones", [], [], [], [] },
    };

    /// <summary>
    /// The rows fit this rule: find the last zone whose ppo is visited or has index 0, then take
    /// the unsaved ppfs of the zone after it. With zones 0, 1, 2, 3 and ppo 1 visited, zone 2 gives
    /// ppf 3 and 4. If only ppo 2 of zones 0, 1, 2 is visited, no zone follows and the result is
    /// empty, even though ppo 1 was not visited. When no zone qualifies, the first zone is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Candidates))]
    public void CandidateSearch_FindsUnsavedPpfsOfTheLastAccessibleZone(string _, int[][] zones, string[] visitedPpos, string[] savedPpfs, string[] expected)
    {
        PrepareReverseChapter(zones, visitedPpos, savedPpfs);

        Assert.Equal(expected, State.getUnvisitedAccessiblePpfsOfLastAccessibleZoneForReverseChapter().Select(p => p.getLabel()));
    }

    [Fact]
    public void WiderCandidateSearch_WalksZonesUntilAnUnvisitedPpo()
    {
        PrepareReverseChapter([[0, 1], [1, 2], [2, 3], [3, 4]], ["ppo1"], ["ppf3"]);

        // Of the four zones only ppf 2 is left. The ppf 1 beside ppo 0 is not offered, ppf 3 is
        // already saved, and ppf 4 lies behind ppo 2, which is unvisited.
        Assert.Equal(["ch1_ast_ppf2"], State.getUnvisitedAccessiblePpfsForReverseChapter().Select(p => p.getLabel()));
    }

    [Fact]
    public void CandidateSearch_WithoutTheOtherCharactersChapter_IsEmptyWithAWarning()
    {
        _ctx.OpenChapter(eChapter.un, eMainPerso.thesee);
        var carrier = new GameObject("[globals]").AddComponent<CarryGlobals>();
        // The atlas exists but has no chapters, so the lookup for Asterion's chapter 1 fails and
        // the search gives up with a warning, not an exception.
        carrier.dialogAtlas = new DbDialogAtlas();
        using var log = new LogRecorder();

        Assert.Empty(State.getUnvisitedAccessiblePpfsOfLastAccessibleZoneForReverseChapter());
        Assert.Contains("ch1_ast", Assert.Single(log.Warnings).Message);
    }

    /// <summary>
    /// Sets up Thesee in chapter 1 and describes Asterion's chapter 1 as the one to search. In each
    /// zone array the first number is the ppo index and the rest are ppf indices, so [1, 2, 3] is
    /// ppo 1 with ppf 2 and 3.
    /// </summary>
    private void PrepareReverseChapter(int[][] zones, string[] visitedPpos, string[] savedPpfs)
    {
        _ctx.OpenChapter(eChapter.un, eMainPerso.thesee);
        var chapter = new DbDialogChapter
        {
            uid = "ch1_ast",
            chapterIndex = eChapter.un,
            chapterPerso = eMainPerso.asterion,
            zones = zones.Select(z => new DbMapZone
            {
                Ppo = new DbDialogPassagePoint { ppType = PpType.ppo, ppIndex = z[0] },
                ppfs = z.Skip(1).Select(i => new DbDialogPassagePoint { ppType = PpType.ppf, ppIndex = i }).ToArray(),
            }).ToArray(),
        };
        // State is given no reference to this object, so it has to be in place before a search is
        // run.
        var carrier = new GameObject("[globals]").AddComponent<CarryGlobals>();
        carrier.dialogAtlas = new DbDialogAtlas { asterionChapters = [chapter] };
        // The [3..] slice cuts the three-letter type, so "ppo1" gives index 1.
        foreach (var ppo in visitedPpos) State.addVisitedPassagePoint(eMainPerso.asterion, Pp(1, eMainPerso.asterion, PpType.ppo, int.Parse(ppo[3..])));
        // Saved as conseq rather than visited, which shows that a ppf with this status is no
        // longer a candidate either.
        foreach (var ppf in savedPpfs) State.addPassagePoint(eMainPerso.asterion, Pp(1, eMainPerso.asterion, PpType.ppf, int.Parse(ppf[3..])), Status.conseq);
        // The same ppf index saved in another chapter or for Thesee does not hide a candidate.
        State.addVisitedPassagePoint(eMainPerso.thesee, Pp(1, eMainPerso.thesee, PpType.ppf, 2));
        State.addVisitedPassagePoint(eMainPerso.asterion, Pp(0, eMainPerso.asterion, PpType.ppf, 3));
    }
}
