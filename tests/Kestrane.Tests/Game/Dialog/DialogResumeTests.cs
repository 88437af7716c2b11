/*
 * Resumes a dialog from saved records and checks where it stands afterwards. The constructor
 * builds a one-point chapter with two sections and makes that point current. Each test then saves
 * records, calls resumeDialogFromSaveState, steps enough frames for the replay and inspects the
 * dialog, the saved state and the chapter's journal.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using EvtType = Kestrane.Game.State.eDialogEventType;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogResumeTests : IDisposable
{
    private readonly DialogEngineContext _ctx;
    private readonly KstPassagePoint _ppo1 = new(eChapter.un, eMainPerso.thesee, PPType.ppo, 1);

    public DialogResumeTests()
    {
        // Section 1 has three lines, the last carrying an input wait and a destination, then
        // choice a, which leads to section 2, and choice b, which leads nowhere. Section 2 has two
        // lines, so its valid line indexes are 0 and 1.
        _ctx = new DialogEngineContext(eChapter.un, eMainPerso.thesee,
            ChapterOf(eChapter.un, eMainPerso.thesee,
            [
                Zone(Ppo(1,
                    S(1, [L(), L(), L(E(EvtType.waitForInput, "change_light"), Dest("ch1_the_ppo1_2"))], C(Choice.a, Dest("2")), C(Choice.b)),
                    S(2, L(), L()))),
            ]));
        _ctx.State.setCurrentPp(_ppo1);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Argument order is saving order, and the replay tests depend on it.
    /// </summary>
    private void Save(params KstDialogLine[] records)
    {
        foreach (var record in records) _ctx.State.addLastDialogLine(record);
    }

    [Fact]
    public void ThreeSavedLines_AreReplayedTwoFramesApart_AndTheDialogGoesOnFromTheLastOne()
    {
        Save(new KstDialogLine(_ppo1, 1, 0), new KstDialogChoice(_ppo1, 1, Choice.a), new KstDialogLine(_ppo1, 2, 0));

        _ctx.Dialog.resumeDialogFromSaveState();

        Assert.True(_ctx.Dialog.IsResumingDialog);
        Assert.True(_ctx.Dialog.ActiveDialog);
        Assert.False(_ctx.Dialog.IsFirstCurrentPersoLineOfDialog);
        // Two frames for each of the three records and one more: 3 × 2 + 1 = 7. The test with two
        // records steps 2 × 2 + 1 = 5.
        _ctx.Step(7);
        Assert.False(_ctx.Dialog.IsResumingDialog);
        Assert.Equal("ch1_the_ppo1_2_0", _ctx.Line);
        // The list still holds just the three saved labels, so replaying must not append them
        // again, and the empty journal shows that the chapter was not notified of replayed lines.
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_a", "ch1_the_ppo1_2_0"], _ctx.State.getLastDialogLineLabels());
        Assert.Empty(_ctx.Chapter.Journal);

        _ctx.Tap();
        Assert.Equal("ch1_the_ppo1_2_1", _ctx.Line);
    }

    [Fact]
    public void AReplayedInputWait_IsArmedAgain_AndPendingChoicesCanBeTouched()
    {
        Save(new KstDialogLine(_ppo1, 1, 1), new KstDialogLine(_ppo1, 1, 2));
        _ctx.State.setPendingChoices([new KstDialogChoice(_ppo1, 1, Choice.a), new KstDialogChoice(_ppo1, 1, Choice.b)]);
        ChapterController.setupForDialog(null);

        _ctx.Dialog.resumeDialogFromSaveState();
        _ctx.Step(5);

        // This target comes from the destination event on line index 2 of section 1, the second
        // saved record, so the replay has to run that line's events and not just show its text.
        Assert.Equal("ch1_the_ppo1_2", ChapterController._dialogSectionTarget?.uid);
        Assert.True(_ctx.Dialog.stopFastSkipping);
        _ctx.Dialog.onChoiceTouched(Choice.b);
        // Choice b has no destination, so touching it ends the dialog. The 1_2 matches section 1,
        // line index 2, the last record replayed.
        Assert.Equal(["chose ch1_the_ppo1_1_b", "left ch1_the_ppo1_1_b", "ended 1_2"], _ctx.Chapter.Journal);
        Assert.Equal(["ch1_the_ppo1_1_b"], _ctx.State.getDialogChoices(eMainPerso.thesee).Select(c => c.getLabel()));
    }

    [Fact]
    public void ARecordThatNoLongerMatchesTheDatabase_StopsTheReplayThere()
    {
        Save(new KstDialogLine(_ppo1, 2, 1), new KstDialogLine(_ppo1, 2, 7), new KstDialogLine(_ppo1, 1, 0));

        _ctx.Dialog.resumeDialogFromSaveState();
        _ctx.Step(6);

        Assert.Single(_ctx.Errors, e => e.Contains(" Couldn't find line for lineHead: 7 / 2\nchapt", StringComparison.Ordinal));
        Assert.False(_ctx.Dialog.IsResumingDialog);
        Assert.True(_ctx.Dialog.ActiveDialog);
        // The head keeps the indexes of the record that failed, and the dialog stays active.
        Assert.Equal((2, 7), (_ctx.Head.dialogSectionIdx, _ctx.Head.dialogLineIdx));
    }
}
