/*
 * Checks the records that make up a saved game: the values initSaveState gives a state, the exact
 * label text of each kind of record, and what a clone copies or shares. Tests run inside a
 * SaveStateContext and call initSaveState or OpenChapter themselves when they need them. Points
 * built without a chapter and character take both from the open chapter, so the order of
 * OpenChapter and construction matters. The clone tests lean on labels as a short way to compare
 * several fields at once.
 */
using System.Globalization;
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Prefs;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Status = Kestrane.Game.State.KstSaveState.ePassagePointStatus;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveRecordsTests : IDisposable
{
    /// <summary>
    /// Created with init: false so that a test can set preferences first and then watch what
    /// initSaveState does to them.
    /// </summary>
    private readonly SaveStateContext _ctx = new(init: false);

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void InitSaveState_GivesTheInitialValues()
    {
        // These start off their defaults because initSaveState also touches preferences: it puts
        // both calibrations back but must leave the font size at xl.
        KstSavePrefs.setCamLightCalibration(new Vector4(0.2f, 0.3f, 0.7f, 0.8f));
        KstSavePrefs.setSensorLightCalibration(new Vector2(5, 9));
        KstSavePrefs.setFontSize(KstSavePrefs.eFontSize.xl);
        var state = _ctx.State;

        state.initSaveState();

        Assert.Equal("1", state.version);
        Assert.Equal(VersionManager.getFormatedVersion(null), state.buildVersion);
        // The uid is a timestamp in the round-trip "O" format; its value changes from run to run,
        // so only its shape is checked.
        Assert.True(DateTime.TryParseExact(state.uid, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
        Assert.True(state.isFirstTime);
        Assert.False(state.isVolatile);
        // A label reads id, character, then order number, so the two starting events are numbered
        // 0 and 1 and the count stands at 2.
        Assert.Equal(["trans_the_0 (Thesee) #0", "trans_ast_0 (Asterion) #1"], state.getItemEvents().Select(e => e.getLabel()));
        Assert.Equal(2, state.saveData.itemEventsCount);
        Assert.Equal(-1, state.saveData.lastPpOrder);
        Assert.Equal(eMainPersoNone.None, state.saveData.isTransfoDialogPending);
        Assert.Equal(eMainPersoNone.None, state.saveData.isTransfoReverseDialogPending);
        Assert.Equal([eMainPerso.thesee, eMainPerso.asterion], state.savePersos.Keys);
        Assert.All(state.savePersos.Values, p => Assert.Equal(Vector3.Zero, p.lastMapLocalPosition));
        Assert.Equal(eMainPerso.thesee, state.getCurrentPerso());
        Assert.Equal(eChapter.zero, state.getCurrentChapter());
        Assert.Equal(eGameEnd.FIN_1_the, state.saveData.currentGameEnd);
        Assert.Null(state.saveData.pendingConsequences);
        Assert.Null(state.saveData.lastPpAnimationPlayed);
        Assert.Equal(new Vector4(0, 0, 1, 1), KstSavePrefs.getCamLightCalibration());
        Assert.Equal(new Vector2(50, 100), KstSavePrefs.getSensorLightCalibration());
        Assert.Equal(KstSavePrefs.eFontSize.xl, KstSavePrefs.getFontSize());
    }

    /// <summary>
    /// Construction alone already creates the lists and the per-character entries, while version
    /// and uid stay null until initSaveState runs.
    /// </summary>
    [Fact]
    public void NewState_BeforeInit_HasNoTextsAndEmptyLists()
    {
        var state = new KstSaveState();

        Assert.Null(state.version);
        Assert.Null(state.uid);
        Assert.Empty(state.saveData.itemEvents);
        Assert.All(state.savePersos, p => Assert.Equal(p.Key, p.Value.perso));
        // These are reserved capacities, not counts.
        Assert.Equal(3, state.SaveThesee.lastDialogLines.Capacity);
        Assert.Equal(2, state.SaveThesee.pendingChoices.Capacity);
    }

    /// <summary>
    /// Rows hold factories, not records, so each record is built inside the test, once the context
    /// exists. In "ch1_the_ppo3_2_1" the parts are chapter, character, point type with index, and
    /// then the two numbers given to the dialog line; a choice ends in its letter instead. A saved
    /// passage point appends its status and, after "i:", its order.
    /// </summary>
    public static TheoryData<string, Func<KstSaveEntity>> Labels => new()
    {
        { "ch1_the_ppf3", () => new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppf, 3) },
        { "ch2_ast_ppo1", () => new KstPassagePoint(eChapter.deux, eMainPerso.asterion, PpType.ppo, 1) },
        { "ch1_the_pr3", () => new KstReactionPoint(eChapter.un, eMainPerso.thesee, 3) },
        { "ch1_the_ppo3_2_1", () => new KstDialogLine(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 3), 2, 1) },
        { "ch1_the_ppo3_2_b", () => new KstDialogChoice(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 3), 2, KstDialogChoice.eDialogChoice.b) },
        { "ch1_the_ppf3 (visited) i:12", () => new KstSaveState.KstSavePp(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppf, 3), Status.visited) { order = 12 } },
        { "ch1_the_ppf3 (conseq) i:12", () => new KstSaveState.KstSavePp(new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppf, 3), Status.conseq) { order = 12 } },
        { "ch1_the_pr2 (visited? True)", () => new KstSaveState.KstSavePr(new KstReactionPoint(eChapter.un, eMainPerso.thesee, 2), true) },
        { "trans_the_1 (Thesee) #5", () => new KstSaveState.KstSaveItemEvent("trans_the_1", eMainPersoNone.Thesee, 5) },
        { "deadEnd", () => new KstSaveState.KstConsequence { consequenceType = UTBaseConsequence.eUTConsequence.deadEnd } },
        // A dialog event keeps the base text form: its class's full name.
        { typeof(KstDialogEvent).FullName!, () => new KstDialogEvent(eDialogEventType.mino, "2") },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Labels_HaveTheirExactFormat(string expected, Func<KstSaveEntity> make)
    {
        var record = make();

        Assert.Equal(expected, record.getLabel());
        // ToString must give the same text as getLabel, so either can be used in logs and
        // comparisons.
        Assert.Equal(expected, record.ToString());
    }

    /// <summary>
    /// With no chapter opened, points fall back to chapter zero and thesee. After OpenChapter, a
    /// point given only a type and index becomes "ch2_ast_ppo4", while one given its own chapter
    /// and character ignores the open one.
    /// </summary>
    [Fact]
    public void PointDefaults_FollowTheOpenChapter()
    {
        Assert.Equal("ch0_the_ppf0", new KstPassagePoint().getLabel());
        Assert.Equal("ch0_the_pr0", new KstReactionPoint().getLabel());

        _ctx.OpenChapter(eChapter.deux, eMainPerso.asterion);

        Assert.Equal("ch2_ast_ppo4", new KstPassagePoint(PpType.ppo, 4).uid());
        Assert.Equal("ch2_ast_pr1", new KstReactionPoint(1).getLabel());
        Assert.Equal("ch3_the_ppf0", new KstPassagePoint(eChapter.trois, eMainPerso.thesee, PpType.ppf, 0).getLabel());
    }

    /// <summary>
    /// Casts produce characters that the enum does not name; 2 is the first number past asterion.
    /// The lambda spans both construction and getLabel, so the test does not fix which of them
    /// raises.
    /// </summary>
    [Fact]
    public void PointLabel_OfCharacterOutsideTheTwo_IsOutOfRangeNamingPerso()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new KstPassagePoint(eChapter.un, (eMainPerso)5, PpType.ppf, 1).getLabel());
        Assert.Equal("perso", error.ParamName);
        Assert.Equal("perso", Assert.Throws<ArgumentOutOfRangeException>(() => new KstReactionPoint(eChapter.un, (eMainPerso)2, 1).getLabel()).ParamName);
    }

    /// <summary>
    /// Both conditions count: the first case has the wrong index and the last has index 0 but the
    /// wrong type.
    /// </summary>
    [Fact]
    public void IsPpo0_OnlyForPpoIndexZero()
    {
        Assert.False(new KstPassagePoint(eChapter.deux, eMainPerso.asterion, PpType.ppo, 1).isPpo0());
        Assert.True(new KstPassagePoint(eChapter.deux, eMainPerso.asterion, PpType.ppo, 0).isPpo0());
        Assert.False(new KstPassagePoint(eChapter.deux, eMainPerso.asterion, PpType.ppf, 0).isPpo0());
    }

    /// <summary>
    /// Points are copied, whereas dialog lines and choices keep a reference to the same point, so
    /// changing that point also changes every dialog record cloned from them.
    /// </summary>
    [Fact]
    public void Clones_CopyPointsButDialogRecordsShareTheirPoint()
    {
        var pp = new KstPassagePoint(eChapter.un, eMainPerso.thesee, PpType.ppo, 3);
        var ppClone = (KstPassagePoint)pp.Clone();
        // Moving the clone to index 9 must leave the source at 3, which its label shows.
        ppClone.index = 9;
        Assert.Equal("ch1_the_ppo3", pp.getLabel());

        var copy = new KstPassagePoint(pp);
        // Override writes the other point's fields into an existing object, turning ppo3 into
        // ppo9.
        copy.Override(ppClone);
        Assert.Equal("ch1_the_ppo9", copy.getLabel());

        var choice = (KstDialogChoice)new KstDialogChoice(pp, 2, KstDialogChoice.eDialogChoice.b).Clone();
        Assert.Same(pp, choice.pp);
        // A choice has no line of its own: the 2 passed in appears in its label, yet line stays
        // -1.
        Assert.Equal(-1, choice.line);
        Assert.Equal("ch1_the_ppo3_2_b", choice.getLabel());
        Assert.Same(pp, ((KstDialogLine)new KstDialogLine(pp, 2, 1).Clone()).pp);

        // The four numbers all differ, so a clone that swapped two fields would be caught.
        var savePp = new KstSaveState.KstSavePp(pp, Status.conseq) { visitedTimelineIndex = 2, backSectionId = 3, destrSectionId = 4, order = 5 };
        var savePpClone = (KstSaveState.KstSavePp)savePp.Clone();
        Assert.NotSame(pp, savePpClone.pp);
        Assert.Equal(savePp.getLabel(), savePpClone.getLabel());
        // The label carries only the point, status and order, so the timeline index and section
        // ids need their own comparison.
        Assert.Equal((2, 3, 4), (savePpClone.visitedTimelineIndex, savePpClone.backSectionId, savePpClone.destrSectionId));

        var pr = new KstSaveState.KstSavePr(new KstReactionPoint(eChapter.un, eMainPerso.thesee, 2), true);
        Assert.NotSame(pr.pr, ((KstSaveState.KstSavePr)pr.Clone()).pr);
        Assert.Equal("x (None) #3", ((KstSaveState.KstSaveItemEvent)new KstSaveState.KstSaveItemEvent("x", eMainPersoNone.None, 3).Clone()).getLabel());
    }

    /// <summary>
    /// Order and both section ids start at -1, not at the int default of 0, so code testing for
    /// "unset" has to compare with -1. The timeline index does start at 0.
    /// </summary>
    [Fact]
    public void NewSavePp_HasUnsetOrderAndSectionIds()
    {
        var savePp = new KstSaveState.KstSavePp(new KstPassagePoint(), Status.visited);

        Assert.Equal((-1, -1, -1, 0), (savePp.order, savePp.backSectionId, savePp.destrSectionId, savePp.visitedTimelineIndex));
    }
}
