/*
 * Checks the loop that picks and shows dialog lines: launches, line and section conditions,
 * choices, natural ends, saved lines, sound orders and delayed starts. Each test first builds its
 * own chapter, through Open or by assigning _ctx, because the conditions and events under test sit
 * in the lines themselves. It then launches a dialog, taps or steps frames, and compares the
 * journal, the saved labels and the logs. In the journal, "ended 1_6" means the dialog ended in
 * section 1 with the cursor at line index 6.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using EvtType = Kestrane.Game.State.eDialogEventType;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogLineLoopTests : IDisposable
{
    /// <summary>
    /// Null until the test builds its chapter, which is why Dispose accepts null: a test that fails
    /// before that point is still disposed of properly.
    /// </summary>
    private DialogEngineContext? _ctx;

    /// <summary>
    /// Valid only after Open or a direct assignment of _ctx; the ! silences the compiler and checks
    /// nothing at run time.
    /// </summary>
    private DialogEngineContext Ctx => _ctx!;

    public void Dispose() => _ctx?.Dispose();

    /// <summary>
    /// The given sections become ppo 1. The rest is fixed and other tests rely on it: ppo 2 as a
    /// destination, three back sections for the random draw, and one specific section.
    /// </summary>
    private DialogEngineContext Open(params DbDialogSection[] ppo1Sections) =>
        _ctx = new DialogEngineContext(eChapter.un, eMainPerso.thesee,
            ChapterOf(eChapter.un, eMainPerso.thesee,
                [Zone(Ppo(1, ppo1Sections)), Zone(Ppo(2, S(1, L(ePerso.ariane), L())))],
                [A(eDialogType.back, 1, L()), A(eDialogType.back, 2, L()), A(eDialogType.back, 3, L()), A(eDialogType.specific, 1, L())]));

    [Fact]
    public void LaunchByUid_ShowsTheFirstLine_WithItsStartEffects_SavedLine_AndSoundOrders()
    {
        Open(S(1, L(ePerso.ariane, snd: "play=a&playAmb=b&foo=c&stopAmb"), L(ePerso.thesee), L(ePerso.thesee)));

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        Ctx.Step();

        Assert.True(Ctx.Dialog.ActiveDialog);
        Assert.Equal("ch1_the_ppo1_1_0", Ctx.Line);
        // The chapter's set-up took the map snapshot; the dialog then takes its own.
        Assert.Equal([SndActMap.MapSnapshotStates.MAP_FOCUS, SndActMap.MapSnapshotStates.DIALOG], ((RecordingSnapshots)Ctx.Sound.getSoundMap()!).Calls);
        Assert.Equal(["visible"], ((RecordingSfx)Ctx.Sound.sndGlobalSfx!).Played);
        // Orders are separated by & and may have a value after =. "stopAmb" has none and is
        // recorded with an empty one. The unknown "foo" is logged and skipped, and the order after
        // it still runs.
        Assert.Equal(["play a", "playAmb b", "stopAmb "], Ctx.Sound.Orders);
        Assert.Equal(["Unrecognized sound order: foo"], Ctx.Errors);
        Assert.Equal(["ch1_the_ppo1_1_0"], Ctx.State.getLastDialogLineLabels());
        Assert.Null(Ctx.Dialog.IsFirstCurrentPersoLineOfDialog);

        Ctx.Tap();
        Assert.Equal(("ch1_the_ppo1_1_1", true), (Ctx.Dialog.FirstCurrentPersoLineOfDialog, Ctx.Dialog.IsFirstCurrentPersoLineOfDialog));
        Ctx.Tap();
        Assert.False(Ctx.Dialog.IsFirstCurrentPersoLineOfDialog);
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_1", "ch1_the_ppo1_1_2"], Ctx.State.getLastDialogLineLabels());
    }

    [Fact]
    public void FalseLineConditions_SkipLines_AndRunningPastTheEnd_EndsTheDialogNaturally()
    {
        Open(S(1, L(), L(cond: "missing"), L(cond: "  "), L(cond: "!missing"), L(cond: "missing"), L(cond: "also_missing")));
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");

        Ctx.Tap();
        Assert.Equal("ch1_the_ppo1_1_2", Ctx.Line);
        Ctx.Tap();
        Assert.Equal("ch1_the_ppo1_1_3", Ctx.Line);
        Ctx.Tap();

        Assert.Contains(Ctx.Warnings, w => w.EndsWith(" No next line to jump to, ending dialog here.", StringComparison.Ordinal));
        Assert.Equal(["left ch1_the_ppo1_1_0", "left ch1_the_ppo1_1_2", "left ch1_the_ppo1_1_3", "ended 1_6"], Ctx.Chapter.Journal);
        Assert.False(Ctx.Dialog.ActiveDialog);
        Assert.Null(Ctx.Dialog.lineHead);
        Assert.Empty(Ctx.State.getLastDialogLines());
        Assert.Contains("ended ppo1", Ctx.Sound.Orders);
        // WasActiveDialog outlasts the dialog for a while, so code running just after the end can
        // still tell that one was open; 1.5 s later it has gone false.
        Assert.True(Ctx.Dialog.WasActiveDialog);
        Ctx.StepSeconds(1.5f);
        Assert.False(Ctx.Dialog.WasActiveDialog);
    }

    [Fact]
    public void ItemsOfTheRunningDialog_AndOfTheSavedGame_AnswerConditions()
    {
        // The & needs both items, and each comes from a different place: one from the saved game,
        // the other from the running dialog. The line would be skipped if either source were
        // ignored.
        Open(S(1, L(), L(cond: "saved_item&dialog_item")));
        Ctx.State.addItemEvent("saved_item", eMainPerso.thesee);
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        Ctx.Dialog.addItemToCurrentDialog("dialog_item");

        Ctx.Tap();

        Assert.Equal("ch1_the_ppo1_1_1", Ctx.Line);
        Ctx.Tap();
        // At the end the dialog's items move to lastDialogItems and the current list is emptied,
        // so they do not answer conditions of the next dialog as current items.
        Assert.Equal(["dialog_item"], Ctx.Dialog.lastDialogItems);
        Assert.Empty(Ctx.Dialog.currentDialogItems);
    }

    [Fact]
    public void AFalseSectionCondition_MovesToTheNextSectionAtTheSameLine()
    {
        Open(S(1, L()), S(2, L(), L(cond: "#missing")), S(3, L(), L(cond: "#!missing")));
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");

        Ctx.Tap();

        Assert.Equal("ch1_the_ppo1_3_1", Ctx.Line);
        Assert.True(Ctx.Dialog.ActiveDialog);
    }

    [Fact]
    public void AFalseSectionConditionInTheLastSection_EndsTheDialogNaturallyOnce()
    {
        Open(S(1, L()), S(2, L()), S(3, L(cond: "#missing")));

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_3");
        // Extra frames give a second end the chance to appear; the warning and the journal entry
        // must each occur once.
        Ctx.Step(3);

        Assert.Single(Ctx.Warnings, w => w.EndsWith(" No more section to jump to within conditional section?", StringComparison.Ordinal));
        Assert.Equal(["ended 3_0"], Ctx.Chapter.Journal);
        Assert.False(Ctx.Dialog.ActiveDialog);
    }

    [Fact]
    public void ASectionWhoseRemainingLinesAreSkipped_ShowsItsChoices_AndSavesThePendingPair()
    {
        Open(S(1, [L(), L(cond: "missing")], C(Choice.a), C(Choice.b)));
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");

        // Skipping the last line leads past the end of the section, but a section with choices
        // shows them there instead of ending the dialog.
        Ctx.Tap();

        Assert.Equal(["ch1_the_ppo1_1_a", "ch1_the_ppo1_1_b"], Ctx.State.getPendingChoiceLabels());
        Assert.True(Ctx.Dialog.ActiveDialog);
    }

    [Theory]
    [InlineData(false, "No line given ↓↓↓")]
    [InlineData(true, "Can't find section 3 in atlas")]
    public void ADialogWithNothingToShow_LogsAndEndsNaturally_AndTheNextTapIsIgnored(bool missingSection, string error)
    {
        // Section 2 of ppo 1 has no line; the specific section 3 of chapter 2 is not among the open chapter's sections.
        _ctx = new DialogEngineContext(eChapter.un, eMainPerso.thesee,
            ChapterOf(eChapter.un, eMainPerso.thesee, [Zone(Ppo(1, S(1, L()), new DbDialogSection { sectionIndex = 2 }))], [A(eDialogType.specific, 1, L())]),
            ChapterOf(eChapter.deux, eMainPerso.thesee, annexes: [A(eDialogType.specific, 3, L(cond: "missing"))]));

        if (missingSection) Ctx.Dialog.launchByEnums(eMainPerso.thesee, eChapter.deux, eDialogType.specific, 1, 3);
        else Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");

        Assert.Contains(Ctx.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.False(Ctx.Dialog.ActiveDialog);
        Assert.Null(Ctx.Dialog.lineHead);
        Assert.Equal([missingSection ? "ended 3_0" : "ended 2_0"], Ctx.Chapter.Journal);
        // The count is taken after the failed launch so that the tap can be shown to log nothing
        // more. With no active dialog it must not report a second end either.
        var errors = Ctx.Errors.Count();
        Ctx.Tap();
        Assert.Equal(errors, Ctx.Errors.Count());
        Assert.Equal([missingSection ? "ended 3_0" : "ended 2_0"], Ctx.Chapter.Journal);
    }

    [Fact]
    public void ASoundOrderWaitingForThePointsSound_RunsWhileItsDialogRuns_AndEndsWithIt()
    {
        Open(S(1, L(snd: "play=a"), L()));
        // A sound order waits until the point's own sound is the current one, so nothing is played
        // in the first two frames.
        Ctx.Sound.isCurrentSndPp = false;

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        Ctx.Step(2);
        Assert.Empty(Ctx.Sound.Orders);
        Ctx.Sound.isCurrentSndPp = true;
        Ctx.Step(2);
        Assert.Equal(["play a"], Ctx.Sound.Orders);

        Ctx.Dialog.killActiveDialog();
        // The first kill has recorded its own "ended ppo1"; clearing the list leaves just what the
        // second run produces.
        Ctx.Sound.Orders.Clear();
        Ctx.Sound.isCurrentSndPp = false;
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        Ctx.Step(2);
        Ctx.Dialog.killActiveDialog();
        // The condition the order was waiting for comes true after its dialog was killed. "play a"
        // must not appear, or a sound from a closed dialog would start late.
        Ctx.Sound.isCurrentSndPp = true;
        Ctx.Step(4);
        Assert.Equal(["ended ppo1"], Ctx.Sound.Orders);
    }

    [Fact]
    public void SystemLines_AreSavedOnlyAsTheFirstLineOfSectionOne()
    {
        Open(S(1, L(ePerso.system), L(ePerso.system)), S(2, L(ePerso.system), L()));

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        Ctx.Tap();
        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");
        Ctx.Tap();

        // Of the three system lines, the one opening section 1 is saved. The second line of
        // section 1 is not, nor is the opening line of section 2; the ordinary line after it is
        // saved as usual.
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_2_1"], Ctx.State.getLastDialogLineLabels());
    }

    [Fact]
    public void ADelayedStart_ShowsTheLineAfterTheDelay_AndALightSwapMeanwhileCancelsIt()
    {
        Open(S(1, L()));

        Ctx.Dialog.onPpDialogRequest("ch1_the_ppo1_1", 0.5f);
        Ctx.StepSeconds(0.25f);
        Assert.Empty(Ctx.State.getLastDialogLines());
        Ctx.StepSeconds(0.5f);
        Assert.Equal(["ch1_the_ppo1_1_0"], Ctx.State.getLastDialogLineLabels());

        Ctx.Dialog.killActiveDialog();
        // A kill keeps the saved lines, so they are emptied by hand; otherwise the line of the
        // first run would hide whether the second one was shown.
        Ctx.State.clearLastDialogLines();
        Ctx.Dialog.onPpDialogRequest("ch1_the_ppo1_1", 0.5f);
        Ctx.StepSeconds(0.25f);
        Ctx.Swap.Swapping = true;
        Ctx.StepSeconds(1f);

        Assert.Empty(Ctx.State.getLastDialogLines());
        // The swap cancels the showing of the line, not the dialog: it stays active with nothing
        // saved, even well after the delay has run out.
        Assert.True(Ctx.Dialog.ActiveDialog);
    }

    [Fact]
    public void VolatileMarkers_OpenAndCloseAVolatilePhase()
    {
        Open(S(1, L(E(EvtType.save_volatile_on)), L(E(EvtType.save_volatile_off))));
        Ctx.Avatar.Transform.Position = new System.Numerics.Vector3(3f, 4f, 0f);
        Ctx.Chapter.mapLayer!.Transform.Position = new System.Numerics.Vector3(1f, 1f, 0f);

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");

        Assert.True(KstSaveManager.manager.IsStateVolatile);
        // Opening the phase stores the avatar's position relative to the map layer: (3, 4, 0)
        // minus (1, 1, 0) gives (2, 3, 0).
        Assert.Equal(new System.Numerics.Vector3(2f, 3f, 0f), Ctx.State.SaveCurrentPerso.lastMapLocalPosition);
        Ctx.Tap();
        Assert.False(KstSaveManager.manager.IsStateVolatile);
    }

    [Fact]
    public void ALightChangeWait_PreparesTheDestinationForTheNextScene_AndASecondWaitIsAnError()
    {
        Open(S(1, L(E(EvtType.waitForInput, "change_light"), E(EvtType.waitForInput, "moon_btn"), Dest("ch1_the_ppo2_1"))));

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");

        // The destination is stored as soon as the line is shown, without a tap, because the light
        // change leads to another scene and the dialog has to resume there. The wait also stops
        // fast skipping. The second waitForInput on the same line is logged as an error.
        Assert.Equal("ch1_the_ppo2_1", ChapterController._dialogSectionTarget?.uid);
        Assert.True(Ctx.Dialog.stopFastSkipping);
        Assert.Equal(["Shouldn't have more than one eDialogEventType.waitForInput evt"], Ctx.Errors);
    }

    [Fact]
    public void LaunchAnnexeDialog_DrawsASectionOfTheKind_WithTypeIndexOne()
    {
        Open(S(1, L()));
        // A fixed seed makes the draws repeatable, so twenty of them reach all three sections on
        // every run or on none.
        DialogController.random = new Random(7);
        var drawn = new HashSet<int>();

        for (var i = 0; i < 20; i++)
        {
            Ctx.Dialog.launchAnnexeDialog(eDialogType.back, -1, -1);
            // The drawn number goes into the section index, while the type index stays at 1 for
            // every draw.
            Assert.Equal((eDialogType.back, 1), (Ctx.Head.dialogType, Ctx.Head.dialogTypeIdx));
            drawn.Add(Ctx.Head.dialogSectionIdx);
        }

        Assert.Equal([1, 2, 3], drawn.Order());
    }

    [Fact]
    public void LaunchErrors_LaunchNothing()
    {
        Open(S(1, L()));

        // Each call is refused for its own reason: ppo is no annexe type, surp has no section in
        // this chapter, back is no long cons type, cons_long_pp is no flash type, chapter 2 is not
        // the open one, and the last uid cannot be parsed. The missing section is a warning, the
        // others are errors.
        Ctx.Dialog.launchAnnexeDialog(eDialogType.ppo, 1, -1);
        Ctx.Dialog.launchAnnexeDialog(eDialogType.surp, -1, -1);
        Ctx.Dialog.launchConsLongDialog(eDialogType.back, 1, -1);
        Ctx.Dialog.launchConsFlashDialog(eDialogType.cons_long_pp, 1, -1);
        Ctx.Dialog.launchDialogByFullUid("ch2_the_ppo1_1", 0f);
        Ctx.Dialog.launchDialogByFullUid("chz_bad", 0f);

        Assert.False(Ctx.Dialog.ActiveDialog);
        Assert.Contains(Ctx.Errors, e => e.EndsWith(" Invalid type for Annexe Dialog (ppo)", StringComparison.Ordinal));
        Assert.Contains(Ctx.Warnings, w => w.EndsWith(" No section for annexe, not implemented?", StringComparison.Ordinal));
        Assert.Contains(Ctx.Errors, e => e.EndsWith(" Bad type for cons long dialog", StringComparison.Ordinal));
        Assert.Contains(Ctx.Errors, e => e.EndsWith(" Bad type for cons flash dialog", StringComparison.Ordinal));
        Assert.Contains("Can't ask for another chapter dialog until you switched scene…", Ctx.Errors);
        Assert.Contains(Ctx.Errors, e => e.Contains("Can't launch a dialog from the uid 'chz_bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void ASpecificDialog_MayBelongToAnotherChapter_AndTheNoticeIgnoresConditions()
    {
        _ctx = new DialogEngineContext(eChapter.deux, eMainPerso.thesee,
            ChapterOf(eChapter.deux, eMainPerso.thesee),
            ChapterOf(eChapter.un, eMainPerso.thesee, annexes: [A(eDialogType.specific, 1, L(cond: "missing"), L(cond: "missing"))]));

        // Chapter 2 is open while the dialog belongs to chapter 1, which a launch by uid would
        // refuse. Both lines carry a condition that is not met and are shown all the same.
        Ctx.Dialog.launchSpecificPostTutoSwitchNoticeDialog();
        Assert.Equal("ch1_the_specific_1_0", Ctx.Line);
        Ctx.Tap();
        Assert.Equal("ch1_the_specific_1_1", Ctx.Line);
    }

    [Fact]
    public void InChapterZero_TheTutorialLocks_AndAsterionsUnlock_PrepareThesees_Return()
    {
        _ctx = new DialogEngineContext(eChapter.zero, eMainPerso.asterion,
            ChapterOf(eChapter.zero, eMainPerso.asterion, [Zone(Ppo(0, S(1, L(E(EvtType.tutorialVignettingLocked)), L(E(EvtType.tutorialVignettingUnlocked)))))]),
            ChapterOf(eChapter.zero, eMainPerso.thesee, annexes: [A(eDialogType.specific, 1, L())]));

        Ctx.Dialog.launchDialogByUid("ch0_ast_ppo0_1");
        Assert.True(Ctx.State.saveData.isTutorialVignettingLock);
        Ctx.Tap();

        Assert.Equal("ch0_the_specific_1", ChapterController._dialogSectionTarget?.uid);
        // Asterion's unlock event does not lift the lock at once. It sets Thesee's specific
        // section as the target for the next scene, and the lock is released after the following
        // tap, which runs past the last line.
        Assert.True(Ctx.State.saveData.isTutorialVignettingLock);
        Ctx.Tap();
        Ctx.Step();
        Assert.False(Ctx.State.saveData.isTutorialVignettingLock);
    }
}
