/*
 * Drives a running dialog through taps, destinations, choices, kills, fast skipping and end
 * transitions, and checks where the cursor lands and what gets reported. The tests share one small
 * chapter built in the constructor, launch one of its sections by uid, then act through
 * _ctx.Dialog or _ctx.Tap. Results come back from the context: Line for the cursor,
 * Chapter.Journal for what the story flow was told, State for saved lines and choices, Errors and
 * Warnings for the logs. Flags such as isPreloadSceneLoaded and isChapterOpened are static and
 * outlive a context, so the test that sets them puts them back.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using EvtType = Kestrane.Game.State.eDialogEventType;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the context is built afresh
    /// each time and a moved cursor or a replaced LineEnded hook does not reach the next test.
    /// </summary>
    private readonly DialogEngineContext _ctx;

    public DialogFlowTests() => _ctx = new DialogEngineContext(eChapter.un, eMainPerso.thesee,
        ChapterOf(eChapter.un, eMainPerso.thesee,
        [
            Zone(Ppo(1,
                S(1, L(), L(), L()),
                S(2, [L(Dest("3")), L(Dest("ch1_the_ppo2_1"))], C(Choice.a), C(Choice.b, Dest("3"))),
                S(3, L(), L(E(EvtType.nextChapter)), L(E(EvtType.waitForInput, "moon_btn")), L()),
                S(4, [L(Dest("ch1_the_ppo2_1"))], C(Choice.a, Dest("ch1_the_ppo2_1")), C(Choice.b, Dest("nowhere"))))),
            Zone(Ppo(2, S(1, L(), L()))),
        ], [A(eDialogType.transfo, 1, L())]));

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void TapsCloserThanTheSkipLock_AreIgnored()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");

        _ctx.Dialog.onFramesZoneTouched();
        _ctx.Step(2);
        // Two frames after an accepted tap the lock still holds. The next tap, two frames later
        // again, gets through, which shows that a refused tap does not restart the lock: if it
        // did, the same two-frame gap would be refused once more.
        _ctx.Dialog.onFramesZoneTouched();
        Assert.Equal("ch1_the_ppo1_1_1", _ctx.Line);
        _ctx.Step(2);
        _ctx.Dialog.onFramesZoneTouched();

        Assert.Equal("ch1_the_ppo1_1_2", _ctx.Line);
    }

    [Fact]
    public void TapsAreRefused_DuringAReactionPointLock_AFlashDialog_AMoonWait_AndTheEndTransitions()
    {
        _ctx.Dialog.onPrDialogRequest("ch1_the_ppo1_1");
        _ctx.Tap();
        Assert.Equal("ch1_the_ppo1_1_0", _ctx.Line);
        _ctx.StepSeconds(2f);
        _ctx.Tap();
        Assert.Equal("ch1_the_ppo1_1_1", _ctx.Line);

        // Each condition is set, tapped against and lifted in turn, so one cannot hide another.
        // Tap calls in a row do advance in other tests, so it is these flags that hold the dialog
        // here, not the skip lock. The single journal entry proves that a refused tap does not
        // even report the line as left.
        _ctx.Dialog.IsFlashDialog = true;
        _ctx.Tap();
        _ctx.Dialog.IsFlashDialog = false;
        _ctx.Dialog.IsOnGameEndTransition = true;
        _ctx.Tap();
        _ctx.Dialog.endGameEndTransition();
        PreloadController.isPreloadSceneLoaded = true;
        _ctx.Tap();
        PreloadController.isPreloadSceneLoaded = false;
        Assert.Equal("ch1_the_ppo1_1_1", _ctx.Line);
        Assert.Equal(["left ch1_the_ppo1_1_0"], _ctx.Chapter.Journal);
    }

    [Fact]
    public void AMoonWait_HoldsTheNextStepUntilTheGaugeStopsAnimating()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        _ctx.Clepsydre.IsAnimating = true;
        _ctx.Dialog.IsWaitingForClepsydreAnimationEnd = true;

        _ctx.Dialog.processFramesZoneTouched();
        _ctx.Step(3);
        Assert.Equal("ch1_the_ppo1_1_0", _ctx.Line);
        _ctx.Clepsydre.IsAnimating = false;
        _ctx.Step(2);

        Assert.Equal("ch1_the_ppo1_1_1", _ctx.Line);
        Assert.False(_ctx.Dialog.IsWaitingForClepsydreAnimationEnd);
    }

    [Fact]
    public void ADestinationOnALineThatIsNotTheLast_JumpsAtOnce_WithTheLaunchEffectsAgain()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");

        _ctx.Tap();

        Assert.Equal("ch1_the_ppo1_3_0", _ctx.Line);
        // One "visible" comes from the launch and the second from the jump, so following a
        // destination replays the launch effects, unlike a plain move to the next line.
        Assert.Equal(2, ((RecordingSfx)_ctx.Sound.sndGlobalSfx!).Played.Count(p => p == "visible"));
    }

    [Fact]
    public void TheLastLineOfASectionWithChoices_ShowsTheChoices_AndIgnoresItsDestination()
    {
        _ctx.Dialog.launchDialogByFullUid("ch1_the_ppo1_4", 0f);

        _ctx.Tap();

        // Had the destination been followed, the cursor would stand on ppo 2 and dialogTypeIdx
        // would be 2. Choices take precedence, and the destination of the last line has no effect
        // when its section has them.
        Assert.Equal(eDialogType.ppo, _ctx.Head.dialogType);
        Assert.Equal(1, _ctx.Head.dialogTypeIdx);
        Assert.Equal(["ch1_the_ppo1_4_a", "ch1_the_ppo1_4_b"], _ctx.State.getPendingChoiceLabels());
    }

    [Fact]
    public void AChoiceWithoutDestination_IsSavedAndReported_ThenTheDialogEndsNaturally()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");
        _ctx.Head.dialogLineIdx = 1;
        _ctx.Dialog.solveNextLine();

        _ctx.Dialog.onChoiceTouched(Choice.a);

        Assert.Equal(["chose ch1_the_ppo1_2_a", "left ch1_the_ppo1_2_a", "ended 2_1"], _ctx.Chapter.Journal);
        Assert.Equal(["ch1_the_ppo1_2_a"], _ctx.State.getDialogChoices(eMainPerso.thesee).Select(c => c.getLabel()));
        Assert.Empty(_ctx.State.getLastDialogLines());
        Assert.Empty(_ctx.State.getPendingChoices());
        Assert.Equal(["visible", "answer", "hide"], ((RecordingSfx)_ctx.Sound.sndGlobalSfx!).Played);
        Assert.False(_ctx.Dialog.ActiveDialog);
    }

    [Fact]
    public void AChoiceWithASectionDestination_StartsThatSection_AndAFullUidMovesTheSameCursor()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_2");
        _ctx.Head.dialogLineIdx = 1;
        _ctx.Dialog.solveNextLine();

        _ctx.Dialog.onChoiceTouched(Choice.b);

        Assert.Equal("ch1_the_ppo1_3_0", _ctx.Line);
        Assert.Equal(["ch1_the_ppo1_2_0", "ch1_the_ppo1_2_b", "ch1_the_ppo1_3_0"], _ctx.State.getLastDialogLineLabels());

        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_4");
        var head = _ctx.Head;
        _ctx.Dialog.solveNextLine();
        _ctx.Dialog.onChoiceTouched(Choice.a);
        // A uid destination changes the fields of the existing cursor and does not replace the
        // object, so a reference taken before the choice still follows the dialog into ppo 2.
        Assert.Same(head, _ctx.Dialog.lineHead);
        Assert.Equal("ch1_the_ppo2_1_0", _ctx.Line);
    }

    [Fact]
    public void ADestinationThatIsNeitherANumberNorAUid_LeavesTheDialogOnItsLine()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_4");
        _ctx.Dialog.solveNextLine();

        _ctx.Dialog.onChoiceTouched(Choice.b);

        Assert.True(_ctx.Dialog.ActiveDialog);
        // The choice stays recorded on the cursor although its destination led nowhere, and the
        // dialog remains active in section 4 instead of ending.
        Assert.Equal(("ch1_the_ppo1_4", Choice.b), (_ctx.Head.getSection()!.uid, _ctx.Head.dialogChoice!.Value));
    }

    [Fact]
    public void WhenTheStoryFlowTakesOver_TheTapGoesNoFurther()
    {
        _ctx.Chapter.LineEnded = line => line!.hasEventOfType(EvtType.nextChapter);
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_3");

        _ctx.Tap();
        _ctx.Tap();
        _ctx.Tap();

        Assert.Equal("ch1_the_ppo1_3_1", _ctx.Line);
        // The line is reported as left before the hook's answer is applied, so each further tap on
        // the held line reports 3_1 again without moving the cursor.
        Assert.Equal(["left ch1_the_ppo1_3_0", "left ch1_the_ppo1_3_1", "left ch1_the_ppo1_3_1"], _ctx.Chapter.Journal);
    }

    [Fact]
    public void AKill_LeavesTheSavedLines_AndTellsTheStoryFlowNothing()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        _ctx.Tap();

        _ctx.Dialog.killActiveDialog();
        // The second kill finds no active dialog and must do nothing: "ended ppo1" appears once in
        // the sound orders. Unlike a natural end, a kill keeps the saved lines and writes no
        // "ended" entry in the chapter's journal.
        _ctx.Dialog.killActiveDialog();

        Assert.False(_ctx.Dialog.ActiveDialog);
        Assert.Null(_ctx.Dialog.lineHead);
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_1"], _ctx.State.getLastDialogLineLabels());
        Assert.Equal(["left ch1_the_ppo1_1_0"], _ctx.Chapter.Journal);
        Assert.Equal(["ended ppo1"], _ctx.Sound.Orders);
    }

    [Fact]
    public void ATapWithoutAChapter_IsAnError()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        ChapterController.isChapterOpened = false;

        _ctx.Dialog.processFramesZoneTouched();

        Assert.Contains("No chapterController on processFramesZoneTouched", _ctx.Errors);
        // Restored before the cursor is read again; the flag is static and would otherwise stay
        // false for later tests.
        ChapterController.isChapterOpened = true;
        Assert.Equal("ch1_the_ppo1_1_0", _ctx.Line);
    }

    [Fact]
    public void FastSkip_TapsToAnInputWait_AndStopsThere()
    {
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_3");
        _ctx.Chapter.LineEnded = _ => false;

        _ctx.Dialog.startSkipToEnd();
        _ctx.Step(10);

        Assert.Equal("ch1_the_ppo1_3_2", _ctx.Line);
        Assert.False(_ctx.Dialog.isFastSkipping);
        Assert.Contains(_ctx.Warnings, w => w.EndsWith(" Skipping was stopped externally", StringComparison.Ordinal));
        Assert.Contains(_ctx.Warnings, w => w.EndsWith(" Fast skipping was stopped externally", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names match without regard to case. "4" is in the table because .NET's enum parsing accepts
    /// numeric text, whereas here a number must count as unknown and fall back to FIN_1_the with an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("fin_2_ast", eGameEnd.FIN_2_ast, false)]
    [InlineData("FIN_3_the", eGameEnd.FIN_3_the, false)]
    [InlineData("fin_9", eGameEnd.FIN_1_the, true)]
    [InlineData("4", eGameEnd.FIN_1_the, true)]
    public void GameEnd_IsStoredAndRaised_WithAFallbackForUnknownNames(string gameEnd, eGameEnd stored, bool error)
    {
        var raised = new List<eGameEnd>();
        KstEvents.GameEndedEvt += raised.Add;
        AnimGameEndTrigger.isGameEndAnimationOver = true;

        _ctx.Dialog.beginGameEndTransition(gameEnd);
        // The repeated call shows which effects add up: the ending enters achievementEndings once,
        // while the event is raised both times.
        _ctx.Dialog.beginGameEndTransition(gameEnd);

        Assert.Equal((stored, true), (_ctx.State.saveData.currentGameEnd, _ctx.State.isGameEnded));
        Assert.Equal([stored], _ctx.State.saveData.achievementEndings);
        Assert.Equal([stored, stored], raised);
        Assert.True(_ctx.Dialog.IsOnGameEndTransition);
        Assert.False(AnimGameEndTrigger.isGameEndAnimationOver);
        Assert.Equal(error, _ctx.Errors.Any(e => e.EndsWith(" Couldn't parse " + gameEnd + " to a valid game end, fallbacking to FIN_1_the", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0.9f, eMainPersoNone.None, eMainPersoNone.Asterion)]
    [InlineData(0.1f, eMainPersoNone.Asterion, eMainPersoNone.None)]
    public void TheChapterEndTransition_RaisesTheTransformationLevel_AndMakesATransformationDialogPending(float minoRatioThesee,
        eMainPersoNone transfoPending, eMainPersoNone reversePending)
    {
        _ctx.Clepsydre.minoRatioThesee = minoRatioThesee;
        var transformed = minoRatioThesee > 0.5f ? eMainPerso.thesee : eMainPerso.asterion;

        _ctx.Dialog.beginChapterEndTransition();

        Assert.Equal(1, _ctx.State.getTransfoLevel(transformed));
        // The level rises as soon as the transition begins, but the pending dialog is recorded
        // when IsOnChapterEndTransition is set to false. The setter runs twice below, and the
        // expected values must hold after the repeat.
        Assert.Equal(eMainPersoNone.None, _ctx.State.saveData.isTransfoDialogPending);
        _ctx.Dialog.IsOnChapterEndTransition = false;
        _ctx.Dialog.IsOnChapterEndTransition = false;
        Assert.Equal((transfoPending, reversePending), (_ctx.State.saveData.isTransfoDialogPending, _ctx.State.saveData.isTransfoReverseDialogPending));
    }

    [Fact]
    public void StartAndEnd_GreyAndShowTheCrystalButton_ReleaseTheTransformationLock_AndResetTheDialogFlags()
    {
        // The chapter entered at set-up already had the menu show its crystal button.
        _ctx.Menu.Journal.Clear();
        _ctx.Dialog.launchTransfoDialog();
        Assert.True(_ctx.Vignetting.transfoLock);
        _ctx.State.saveData.isCristalOfCurPpoDone = true;
        _ctx.Dialog.IsTimelineDialog = true;

        _ctx.Dialog.killActiveDialog();

        Assert.False(_ctx.Vignetting.transfoLock);
        Assert.False(_ctx.Dialog.IsTimelineDialog);
        Assert.False(DialogController.IsPpoCristalDone);
        Assert.Equal(["disable", "show"], _ctx.Menu.Journal);

        FlashAction.isFlashLocker = true;
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo2_1");
        _ctx.Dialog.killActiveDialog();
        FlashAction.isFlashLocker = false;
        _ctx.State.saveData.isTheseeBadCons = true;
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo2_1");
        _ctx.Dialog.killActiveDialog();

        // Two more launches and kills add two "disable" entries and no "show", so the button is
        // not shown again at a dialog's end while the flash lock is set or isTheseeBadCons is
        // true.
        Assert.Equal(["disable", "show", "disable", "disable"], _ctx.Menu.Journal);
    }
}
