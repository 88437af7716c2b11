/*
 * Checks the lookups of a dialog atlas against a small database that Build assembles in memory, so
 * no content file is read. A test calls Build for its own atlas and then asks the atlas, or a
 * chapter taken from it, for points, sections, lines and tabs. The data holds twins on purpose,
 * and the asserts tell them apart by uid or by reference. Some tests open a LogRecorder around the
 * calls, because a null answer may or may not come with a logged error. The last tests leave the
 * atlas aside and work on single sections, lines, choices and zones.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Tests.Support;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>Lookups over a database built in code: authored order, first match wins, missing gives none.</summary>
public sealed class DbDialogAtlasTests
{
    private const eMainPerso The = eMainPerso.thesee, Ast = eMainPerso.asterion;
    private const eChapter Ch1 = eChapter.un;

    private static DbDialogSection Section(string uid, int index, params string[] lineUids)
        => new() { uid = uid, sectionIndex = index, lines = lineUids.Select((u, i) => new DbDialogLine { uid = u, lineIndex = i }).ToArray() };

    /// <summary>
    /// The single line takes the section's uid plus "_0" and keeps the default lineIndex, so
    /// ch1_the_back_1 holds ch1_the_back_1_0.
    /// </summary>
    private static DbDialogAnnexeSection Annexe(eDialogType kind, string uid, int index)
        => new() { dialogType = kind, uid = uid, sectionIndex = index, lines = [new DbDialogLine { uid = uid + "_0" }] };

    /// <summary>
    /// The uid joins the enum member's name and the index, as in ch1_the_ppf3. The chapter and
    /// character prefix is fixed, so these points fit only Thesee's chapter one.
    /// </summary>
    private static DbDialogPassagePoint Pp(PPType type, int index, params DbDialogSection[] sections)
        => new() { uid = $"ch1_the_{type}{index}", ppType = type, ppIndex = index, sections = sections };

    /// <summary>
    /// Static, so the ppf3 of each atlas that Build returns shares this object and Long3; a test
    /// that changed one would change it for the others.
    /// </summary>
    private static readonly DbDialogAnnexeSection Flash3 = Annexe(eDialogType.cons_flash_pp, "ch1_the_ppf3_cons_flash_pp_1", 1);
    private static readonly DbDialogAnnexeSection Long3 = Annexe(eDialogType.cons_long_pp, "ch1_the_ppf3_cons_long_pp_1", 1);

    /// <summary>
    /// Twins that share a key sit after the entry that must win: a second ppf3 without sections, a
    /// second back section 2, a second chapter one for Thesee and a second tab sheet for chapter
    /// one. A lookup that took the last match would return one of these and fail the asserts.
    /// </summary>
    private static DbDialogAtlas Build()
    {
        var ppf3 = Pp(PPType.ppf, 3, Section("ch1_the_ppf3_1", 1, "ch1_the_ppf3_1_0", "ch1_the_ppf3_1_1"), Section("ch1_the_ppf3_2", 2, "ch1_the_ppf3_2_0"));
        // The flash consequence is one section while the long ones form an array, so the lookups
        // have to bring both to the same shape.
        ppf3.consFlashSection = Flash3;
        ppf3.consLongSections = [Long3];
        var chapter = new DbDialogChapter
        {
            uid = "ch1_the", chapterIndex = Ch1, chapterPerso = The,
            zones =
            [
                new DbMapZone { Ppo = Pp(PPType.ppo, 0, Section("ch1_the_ppo0_1", 1, "ch1_the_ppo0_1_0")) },
                new DbMapZone { Ppo = Pp(PPType.ppo, 1, Section("ch1_the_ppo1_1", 1, "a")), ppfs = [Pp(PPType.ppf, 2), ppf3, Pp(PPType.ppf, 3)] },
            ],
            reactionPoints = [new DbDialogReactionPoint { uid = "ch1_the_pr3", prIndex = 3, sections = [Section("ch1_the_pr3_2", 2, "ch1_the_pr3_2_0")] }],
            annexes =
            [
                Annexe(eDialogType.back, "ch1_the_back_1", 1), Annexe(eDialogType.still, "ch1_the_still_1", 1),
                Annexe(eDialogType.back, "ch1_the_back_2", 2), Annexe(eDialogType.back, "ch1_the_back_2_twin", 2),
            ],
        };
        // Same chapter index and character as the chapter above; only the uid shows which of the
        // two a lookup returned.
        var other = new DbDialogChapter { uid = "ch1_the_second", chapterIndex = Ch1, chapterPerso = The };
        return new DbDialogAtlas
        {
            theseeChapters = [new DbDialogChapter { uid = "ch0_the", chapterIndex = eChapter.zero }, chapter, other],
            asterionChapters = [new DbDialogChapter { uid = "ch1_ast", chapterIndex = Ch1, chapterPerso = Ast }],
            tabs = [new DbDialogChapterSheetTabs { chapter = Ch1, theseeTabs = ["t1"], asterionTabs = ["a1"] },
                    new DbDialogChapterSheetTabs { chapter = Ch1, theseeTabs = ["later"] }],
        };
    }

    [Fact]
    public void Chapters_ByCharacter_FirstMatchWins()
    {
        var atlas = Build();
        // The chapter is found by its index and not by its place: chapter zero stands first in the
        // array and must be passed over.
        Assert.Equal("ch1_the", atlas.getChapter(The, Ch1)!.uid);
        Assert.Equal("ch1_ast", atlas.getChapter(Ast, Ch1)!.uid);
        Assert.Null(atlas.getChapter(Ast, eChapter.deux));
        // The atlas hands out its own array, not a copy, so a caller that writes to the result
        // changes the atlas.
        Assert.Same(atlas.asterionChapters, atlas.getChaptersOfPerso(Ast));
        Assert.Equal(["t1"], atlas.getTabs(Ch1, The)!);
        Assert.Equal(["a1"], atlas.getTabs(Ch1, Ast)!);
        Assert.Null(atlas.getTabs(eChapter.deux, The));
    }

    [Fact]
    public void Points_InZoneOrder_FirstMatchWins()
    {
        var atlas = Build();
        // Zones go in array order, and within a zone the ppo comes before its ppfs. The list keeps
        // the twin ppf3, which makes five points: one from the first zone and four from the
        // second.
        Assert.Equal(["ch1_the_ppo0", "ch1_the_ppo1", "ch1_the_ppf2", "ch1_the_ppf3", "ch1_the_ppf3"], atlas.getAllPpsOfChapter(The, Ch1).Select(p => p.uid));
        // Both ppf3 points have the same uid, so only the reference proves that the first, at
        // position 3, was returned.
        Assert.Same(atlas.getAllPpsOfChapter(The, Ch1)[3], atlas.getPp(Ch1, The, PPType.ppf, 3));
        Assert.Null(atlas.getPp(Ch1, The, PPType.ppf, 7));
        // Type and index must both match: there is a ppf2 here but no ppo2.
        Assert.Null(atlas.getPp(Ch1, The, PPType.ppo, 2));
        Assert.Equal("ch1_the_pr3", atlas.getPr(Ch1, The, 3)!.uid);
        // The number is compared with prIndex, not used as an array position; the one reaction
        // point has prIndex 3.
        Assert.Null(atlas.getPr(Ch1, The, 1));
        Assert.Single(atlas.getAllPrsOfChapter(The, Ch1));
        Assert.Equal("ppo1", atlas.getChapter(The, Ch1)!.zones[1].ppoUid);
    }

    /// <summary>
    /// For ppf, ppo, pr and the two pp consequences the index picks the point. For an annexe such
    /// as back it is ignored, so null and 42 give the same three sections. A kind without annexes,
    /// here surp, gives an empty array and not null.
    /// </summary>
    public static TheoryData<eDialogType, int?, string[]> FilteredCases => new()
    {
        { eDialogType.ppf, 3, ["ch1_the_ppf3_1", "ch1_the_ppf3_2"] },
        { eDialogType.ppo, 1, ["ch1_the_ppo1_1"] },
        { eDialogType.cons_flash_pp, 3, ["ch1_the_ppf3_cons_flash_pp_1"] },
        { eDialogType.cons_long_pp, 3, ["ch1_the_ppf3_cons_long_pp_1"] },
        { eDialogType.pr, 3, ["ch1_the_pr3_2"] },
        { eDialogType.back, null, ["ch1_the_back_1", "ch1_the_back_2", "ch1_the_back_2_twin"] },
        { eDialogType.back, 42, ["ch1_the_back_1", "ch1_the_back_2", "ch1_the_back_2_twin"] },
        { eDialogType.surp, null, [] },
    };

    [Theory]
    [MemberData(nameof(FilteredCases))]
    public void SectionsFiltered_ByKind(eDialogType kind, int? typeIndex, string[] uids)
        => Assert.Equal(uids, Build().getChapter(The, Ch1)!.getSectionsFiltered(kind, typeIndex)!.Select(s => s.uid));

    /// <summary>
    /// A kind that belongs to a point needs an index that exists; otherwise the result is null with
    /// exactly one logged error, unlike the empty array for an absent annexe kind. Index 1 fails
    /// for cons_long_pp although there is a ppo1.
    /// </summary>
    [Theory]
    [InlineData(eDialogType.ppf, null)]
    [InlineData(eDialogType.ppf, 9)]
    [InlineData(eDialogType.ppo, null)]
    [InlineData(eDialogType.pr, 0)]
    [InlineData(eDialogType.cons_long_pp, 1)]
    public void SectionsFiltered_MissingPoint_IsADataError(eDialogType kind, int? typeIndex)
    {
        using var log = new LogRecorder();
        Assert.Null(Build().getChapter(The, Ch1)!.getSectionsFiltered(kind, typeIndex));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Sections_AndLines_FirstMatchWins_MissingGivesNone()
    {
        var atlas = Build();
        Assert.Equal("ch1_the_back_2", atlas.getSection(The, Ch1, eDialogType.back, null, 2)!.uid);
        Assert.Equal("ch1_the_ppf3_2", atlas.getSection(The, Ch1, eDialogType.ppf, 3, 2)!.uid);
        Assert.Null(atlas.getSection(The, Ch1, eDialogType.ppf, 3, 5));
        Assert.Equal("ch1_the_ppf3_1_1", atlas.getLine(The, Ch1, eDialogType.ppf, 3, 1, 1)!.uid);
        Assert.Null(atlas.getLine(The, Ch1, eDialogType.ppf, 3, 1, 2));
        Assert.True(atlas.hasLine(The, Ch1, eDialogType.pr, 3, 2, 0));
        Assert.False(atlas.hasLine(The, Ch1, eDialogType.pr, 3, 2, 1));
        // The single flash section comes back as an array of length one, just like the long
        // sections.
        Assert.Equal([1, 1], new[] { eDialogType.cons_long_pp, eDialogType.cons_flash_pp }
            .Select(k => atlas.getChapter(The, Ch1)!.getConsequenceSectionsFiltered(k, 3)!.Length));
    }

    [Fact]
    public void MissingChapterOrSection_OnTheWay_IsLoggedAndGivesNone()
    {
        var atlas = Build();
        using var log = new LogRecorder();
        Assert.Null(atlas.getPp(eChapter.deux, The, PPType.ppo, 0));
        Assert.Null(atlas.getSection(Ast, eChapter.deux, eDialogType.back, null, 1));
        Assert.Null(atlas.getLine(The, Ch1, eDialogType.back, null, 9, 0));
        Assert.False(atlas.hasLine(The, Ch1, eDialogType.ppo, 5, 1, 0));
        // The four lookups above leave four errors in all, so a failure on the way to a section or
        // line is not reported twice.
        Assert.Equal(4, log.Errors.Count());
        // A section that is asked for directly and is missing gives null without a new error; the
        // count stays at four.
        Assert.Null(atlas.getSection(The, Ch1, eDialogType.back, null, 9));
        Assert.Equal(4, log.Errors.Count());
    }

    /// <summary>
    /// The string is the name of the parameter that must be blamed. Named kinds are refused too:
    /// trans and cons_short_pp have no section lookup, and ppf is valid for getSectionsFiltered but
    /// is no consequence kind. Build runs inside the lambda, so nothing happens before
    /// Assert.Throws calls it.
    /// </summary>
    public static TheoryData<string, Action> RangeCases => new()
    {
        { "perso", () => Build().getChaptersOfPerso((eMainPerso)2) },
        { "perso", () => Build().getTabs(Ch1, (eMainPerso)5) },
        { "dialogType", () => Build().getSection(The, Ch1, eDialogType.trans, null, 1) },
        { "dialogType", () => Build().getSection(The, Ch1, eDialogType.quit + 1, null, 1) },
        { "dialogType", () => Build().getSection(The, Ch1, eDialogType.cons_short_pp, 1, 1) },
        { "dialogType", () => Build().getChapter(The, Ch1)!.getSectionsFiltered(eDialogType.trans, null) },
        { "ppType", () => Build().getChapter(The, Ch1)!.getConsequenceSectionsFiltered(eDialogType.ppf, 3) },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void InvalidArguments_RaiseOutOfRange(string parameter, Action call)
        => Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(call).ParamName);

    [Fact]
    public void Section_GetLineById_LinesBeforeChoices_ExactOrPrefix()
    {
        var section = Section("ch1_the_ppo3_2", 2, "ch1_the_ppo3_2_0", "ch1_the_ppo3_2_1");
        // The first choice leaves its letter at the default, since getLineById compares uids.
        section.choices = [new DbDialogChoice { uid = "ch1_the_ppo3_2_a" }, new DbDialogChoice { uid = "ch1_the_ppo3_2_b", choice = KstDialogChoice.eDialogChoice.b }];
        Assert.Equal("ch1_the_ppo3_2_1", section.getLineById("ch1_the_ppo3_2_1", false)!.uid);
        Assert.Equal("ch1_the_ppo3_2_0", section.getLineById("ch1_the_ppo3_2_", true)!.uid);
        Assert.Equal("ch1_the_ppo3_2_b", section.getLineById("ch1_the_ppo3_2_b", false)!.uid);
        Assert.Null(section.getLineById("ch1_the_ppo3_2_", false));
        Assert.Equal("ch1_the_ppo3_2", section.ToString());
    }

    [Fact]
    public void Line_Destination_IsTheFirstDialogEvent()
    {
        // The item event in front is skipped and the second dialog event ignored, so the
        // destination is "3".
        var line = new DbDialogLine { evts = [new(eDialogEventType.item, "x"), new(eDialogEventType.dialog, "3"), new(eDialogEventType.dialog, "ch1_the_ppo1_2")] };
        Assert.Equal("3", line.getDestination());
        Assert.True(line.hasDestination() && line.isDestinationAnotherDialog() && line.hasEvents() && line.hasEventOfType(eDialogEventType.item));
        // A new line has no events set, and the queries must answer null or false instead of
        // throwing.
        var plain = new DbDialogLine();
        Assert.Null(plain.getDestination());
        Assert.False(plain.hasEvents() || plain.hasDestination() || plain.hasEventOfType(eDialogEventType.item));
    }

    [Fact]
    public void AuthoringOperations_FillUidsFromTheGrammar()
    {
        // The chapter has no uid; the ch1_the prefix in the results comes from its index and
        // character.
        var chapter = new DbDialogChapter { chapterIndex = Ch1, chapterPerso = The };
        var pp = Pp(PPType.ppf, 3);
        var section = new DbDialogSection { sectionIndex = 2 };
        var line = new DbDialogLine();
        line.updateLineUid(chapter, pp, section, 0);
        Assert.Equal("ch1_the_ppf3_2_0", line.uid);
        // The overload that takes a kind writes no point index, and it replaces the uid set
        // before.
        line.updateLineUid(chapter, eDialogType.back, section, 4);
        Assert.Equal("ch1_the_back_2_4", line.uid);
        var choice = new DbDialogChoice { choice = KstDialogChoice.eDialogChoice.a };
        choice.updateChoiceUid(chapter, Pp(PPType.ppo, 3), section);
        Assert.Equal("ch1_the_ppo3_2_a", choice.uid);
        var zone = new DbMapZone();
        zone.Ppo = Pp(PPType.ppo, 4);
        // ppoUid is set when Ppo is assigned and does not follow a later change of the index. It
        // stays ppo4 until updatePpoUidForDebug is called.
        zone.Ppo.ppIndex = 5;
        Assert.Equal("ppo4", zone.ppoUid);
        zone.updatePpoUidForDebug();
        Assert.Equal("ppo5", zone.ppoUid);
    }
}
