/*
 * Checks how DialogAction plays surprise sections and how ConsequenceAction settles pending
 * consequences, both run against a dialog engine context with one small chapter. xUnit builds a
 * new instance per test, so the constructor lays out fresh sections and Dispose releases the
 * context. A test calls doAction, moves time on with Step, then reads the outcome from the dialog
 * head, the avatar, the save data and the logged warnings. Some tests also set static flags or
 * random sources, which are shared beyond the instance.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;
using Kestrane.Tests.Game.Story.Consequences;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogActionTests : IDisposable
{
    private readonly DialogEngineContext _ctx;
    private readonly DbDialogAnnexeSection[] _surps;
    private readonly DbDialogAnnexeSection[] _longs;

    public DialogActionTests()
    {
        // Sections are numbered from 1, so _surps[i] has section index i + 1; the tests compare
        // against that number, not the array position.
        _surps = Enumerable.Range(1, 3).Select(i => A(eDialogType.surp, i, L())).ToArray();
        // Two dead-end sections allow a choice between them, and the single bad one makes the
        // played line predictable.
        _longs = [A(eDialogType.cons_long_deadend, 1, L()), A(eDialogType.cons_long_deadend, 2, L()), A(eDialogType.cons_long_bad, 1, L())];
        _ctx = new DialogEngineContext(eChapter.un, eMainPerso.thesee,
            ChapterOf(eChapter.un, eMainPerso.thesee, [Zone(Ppo(0, S(1, L())))], [.. _surps, .. _longs]));
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Builds the action from a copy of the list, so sections the action removes as it plays them
    /// stay in _surps.
    /// </summary>
    private DialogAction NewDialogAction(params DbDialogAnnexeSection[] sections)
    {
        // As in a scene, the authored fields are in place before the action is created.
        var go = new GameObject("[action]");
        // While the object is inactive the component's start-up is held back, so its check of the
        // sections sees the filled list once SetActive(true) runs.
        go.SetActive(false);
        var action = go.AddComponent<DialogAction>();
        action.surpriseSections = [.. sections];
        go.SetActive(true);
        return action;
    }

    /// <summary>
    /// Ends the running dialog, then steps once so that code waiting on the dialog gets a turn to
    /// notice.
    /// </summary>
    private void EndDialog()
    {
        _ctx.Dialog.killActiveDialog();
        _ctx.Step();
    }

    [Fact]
    public void ADialogActionWithThreeSections_PlaysThreeDifferentSections_ThenDestroysItself()
    {
        var action = NewDialogAction(_surps);
        // Set on one section only, so the avatar must be stopped exactly once over the three
        // plays, whatever order they come in.
        _surps[2].stopAvatar = true;
        var played = new List<int>();

        for (var i = 0; i < 3; i++)
        {
            // Each trigger uses up one section, and the dialog has to be over before the next,
            // since a trigger during a dialog is refused.
            action.doAction();
            played.Add(_ctx.Head.dialogSectionIdx);
            Assert.Equal(eDialogType.surp, _ctx.Head.dialogType);
            EndDialog();
        }

        // The draw order is random, so the indices are sorted first: 3, 1, 2 passes, while 1, 1, 2
        // would reveal a repeat.
        Assert.Equal([1, 2, 3], played.Order());
        Assert.Equal(1, _ctx.Avatar.Stops);
        Assert.True(action.IsDestroyed);
        Assert.True(action.isLocal);
    }

    [Fact]
    public void ADialogActionWithOneSection_PlaysIt_WithoutDrawingFromTheSharedSource()
    {
        var action = NewDialogAction(_surps[1]);
        var source = SurpriseEventObject.randomSource;
        SurpriseEventObject.randomSource = new Random(5);
        // A twin generator with the same seed gives the first value. If doAction drew from the
        // shared source, the Next below would return the second value and the comparison would
        // fail.
        var expected = new Random(5).Next();
        try
        {
            action.doAction();
            Assert.Equal(expected, SurpriseEventObject.randomSource.Next());
        }
        finally
        {
            // The source is static, so it is put back even when the assertion throws; otherwise
            // later tests would draw from the seeded one.
            SurpriseEventObject.randomSource = source;
        }

        Assert.Equal((eDialogType.surp, 2), (_ctx.Head.dialogType, _ctx.Head.dialogSectionIdx));
    }

    [Fact]
    public void ATriggerDuringADialog_WarnsAndKeepsItsSections()
    {
        var action = NewDialogAction(_surps);
        // Starts an ordinary dialog, section 1 of Ppo 0, so that the trigger finds the engine
        // busy.
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo0_1");

        action.doAction();
        _ctx.Step(2);

        Assert.Contains(_ctx.Warnings, w => w.EndsWith(" Dialog is active, cannot start surprise dialog!", StringComparison.Ordinal));
        // All three sections remain and the ppo dialog keeps the head, so a refused trigger costs
        // nothing and can be tried again.
        Assert.Equal(3, action.surpriseSections.Count);
        Assert.Equal(eDialogType.ppo, _ctx.Head.dialogType);
        Assert.False(action.IsDestroyed);
    }

    [Fact]
    public void ATriggerDuringAFlash_WaitsForItsEnd_ThenPlaysASection()
    {
        var action = NewDialogAction(_surps);
        FlashAction.IsFlashAnimationRunning = true;
        try
        {
            action.doAction();
            // Two steps under the flash show that the trigger really waits: no section is taken
            // and no dialog opens.
            _ctx.Step(2);

            Assert.Contains(_ctx.Warnings, w => w.EndsWith(" A flash is on, the surprise dialog waits", StringComparison.Ordinal));
            Assert.Equal(3, action.surpriseSections.Count);
            Assert.False(_ctx.Dialog.ActiveDialog);
        }
        finally
        {
            // Lowering the flag is what lets the waiting trigger go on; in the finally it also
            // keeps a failed assertion from leaving the static flag raised.
            FlashAction.IsFlashAnimationRunning = false;
        }
        // doAction is not called again, so the section that now plays comes from the earlier
        // trigger. One of three is used, which leaves two.
        _ctx.Step(2);

        Assert.Equal(2, action.surpriseSections.Count);
        Assert.Equal(eDialogType.surp, _ctx.Head.dialogType);
        Assert.True(_ctx.Dialog.ActiveDialog);
    }

    // An ending's end screen: a surprise would play under its credits and achievements, and behind the title after them.
    [Fact]
    public void ATriggerUnderTheEndScreen_WarnsAndKeepsItsSections()
    {
        var action = NewDialogAction(_surps);
        ChapterController.IsDuringEndCredits = true;
        try
        {
            action.doAction();
            _ctx.Step(2);
        }
        finally
        {
            // No step follows the reset, so the assertions below read the state as it was held
            // under the end screen.
            ChapterController.IsDuringEndCredits = false;
        }

        Assert.Contains(_ctx.Warnings, w => w.EndsWith(" The end screen is up, the surprise dialog waits", StringComparison.Ordinal));
        Assert.Equal(3, action.surpriseSections.Count);
        Assert.False(_ctx.Dialog.ActiveDialog);
        Assert.False(action.IsDestroyed);
    }

    [Fact]
    public void ADialogAction_ReportsASectionOfAnotherKind()
    {
        // The dead-end section among the surprises is reported when the action becomes active; no
        // trigger is needed.
        NewDialogAction(_surps[0], _longs[0]);

        Assert.Contains(_ctx.Errors, e => e.EndsWith(" Mistype for surpriseSection", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null spawn means the consequence has no spawn point. Callers that pass long sections must
    /// give the spawn explicitly, because the params list comes after it.
    /// </summary>
    private static UTBaseConsequence Consequence(Kind kind, Vector3? spawn = null, params DbDialogAnnexeSection[] longSections)
    {
        var consequence = new GameObject("[consequence]").AddComponent<TestConsequence>();
        consequence.Kind = kind;
        consequence.Spawn = spawn;
        consequence.longSections = [.. longSections];
        return consequence;
    }

    /// <summary>
    /// The rows give the kinds in list order and the expected index. A dead end beats pp on points;
    /// a bad one wins at index 1 although a dead end follows it; of two equal pp the later wins;
    /// and a dead end at index 0 beats a later none.
    /// </summary>
    [Theory]
    [InlineData(new[] { Kind.pp, Kind.deadEnd, Kind.pp }, 1)]
    [InlineData(new[] { Kind.pp, Kind.bad, Kind.deadEnd }, 1)]
    [InlineData(new[] { Kind.pp, Kind.pp }, 1)]
    [InlineData(new[] { Kind.deadEnd, Kind.none }, 0)]
    public void TheWorstConsequence_IsTheLastBadOne_ElseTheOneWithTheMostMinoPoints(Kind[] kinds, int worst)
    {
        var settings = ConsequenceTuning.WithMinoPoints(0, 5, 2, 9);
        var consequences = kinds.Select(k => Consequence(k)).ToList();

        // Compares by reference, because two consequences of the same kind, as in the pp and pp
        // row, can only be told apart that way.
        Assert.Same(consequences[worst], ConsequenceAction.pickWorstConsequence(consequences, settings));
        Assert.Null(ConsequenceAction.pickWorstConsequence([], settings));
    }

    [Fact]
    public void ADeadEndWithTwoLongSections_NeverPlaysTheSameOneTwiceInARow()
    {
        var deadEnd = Consequence(Kind.deadEnd, null, _longs[0], _longs[1]);
        // The fixed seed makes the ten picks the same on each run.
        DialogController.random = new Random(3);
        var picks = Enumerable.Range(0, 10).Select(_ => ConsequenceAction.pickRandomLongDialog(deadEnd)!.uid).ToList();

        // Pairs each pick with its successor, nine pairs for ten picks. With two sections, no
        // repeat means strict alternation.
        Assert.All(picks.Zip(picks.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // The last uid is kept in the current character's save, which is where the rule against
        // repeats can find it.
        Assert.Equal(picks[^1], _ctx.State.SaveCurrentPerso.lastDeadEndLongDialogUid);
        Assert.Null(ConsequenceAction.pickRandomLongDialog(Consequence(Kind.pp)));
        Assert.Contains("ConsequenceAction::No long dialog existing for consequence pp", _ctx.Warnings);
    }

    [Fact]
    public void AConsequenceAction_PlaysTheWorstLongDialog_MovesTheAvatar_AndEndsOnceTheDialogIsOver()
    {
        // Six equal settings, so the points are the same whichever entry the action reads.
        new GameObject("[ut]").AddComponent<UTController>().consequenceSettings = [.. Enumerable.Repeat(ConsequenceTuning.WithMinoPoints(0, 5, 2, 9), 6)];
        _ctx.State.saveData.isPendingConsequence = true;
        var action = new GameObject("[consequences]").AddComponent<ConsequenceAction>();
        // The two roles are split: the bad consequence owns the long dialog, while the last
        // recorded move must be the spawn point of the second one, (1, 2, 0).
        action.consequences = [Consequence(Kind.bad, new Vector3(4f, 5f, 0f), _longs[2]), Consequence(Kind.pp, new Vector3(1f, 2f, 0f))];
        UTBaseConsequence.isPendingMinoDamageFeedback = true;
        // Starts from the opposite of the expected value, so the true seen at the end can only be
        // set during this run.
        ChapterController.IsConsBadReturnDialogPending = false;

        action.doAction();
        _ctx.Step(3);

        Assert.False(_ctx.State.saveData.isPendingConsequence);
        Assert.Equal(new Vector3(1f, 2f, 0f), _ctx.Avatar.LastMove);
        Assert.True(_ctx.Chapter.isAvatarTeleportedForSetup);
        // The consequences go as soon as they are applied, but the action itself lives on until
        // its dialog has ended.
        Assert.All(action.consequences, c => Assert.True(c.IsDestroyed));
        Assert.Equal("ch1_the_cons_long_bad_1_0", _ctx.Line);
        Assert.False(action.dialogsAreDone);

        EndDialog();
        _ctx.Step(3);

        Assert.True(action.dialogsAreDone);
        Assert.True(ChapterController.IsConsBadReturnDialogPending);
        Assert.False(UTBaseConsequence.isPendingMinoDamageFeedback);
        Assert.True(action.IsDestroyed);
    }

    // Entering the chapter under a bad consequence destroys the action and its consequences before the chapter is set
    // up; the long dialog it started still plays, unless the chapter itself goes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AConsequenceActionDestroyedByTheEntry_StillPlaysItsLongDialog_UnlessTheChapterGoes(bool chapterGone)
    {
        var action = new GameObject("[consequences]").AddComponent<ConsequenceAction>();
        action.consequences = [Consequence(Kind.bad, null, _longs[2])];

        // With the chapter not set up, the long dialog is held back, which leaves time to destroy
        // the action first.
        _ctx.Chapter._setup = false;
        action.doAction();
        PlatformObject.Destroy(action.GameObject);
        _ctx.Step(2);
        Assert.False(_ctx.Dialog.ActiveDialog);

        // The waiting launch depends on the chapter, not on the action: it goes on once setup is
        // done and dies with the chapter object.
        if (chapterGone) PlatformObject.Destroy(_ctx.Chapter.GameObject);
        else _ctx.Chapter._setup = true;
        _ctx.Step(3);

        Assert.True(action.IsDestroyed);
        Assert.Equal(!chapterGone, _ctx.Dialog.ActiveDialog);
        if (!chapterGone) Assert.Equal("ch1_the_cons_long_bad_1_0", _ctx.Line);
    }

    [Fact]
    public void APendingTransformationDialog_KeepsTheLongDialogFromPlaying()
    {
        _ctx.State.saveData.isTransfoDialogPending = eMainPersoNone.Thesee;
        var action = new GameObject("[consequences]").AddComponent<ConsequenceAction>();
        action.consequences = [Consequence(Kind.deadEnd, null, _longs[0])];

        action.doAction();
        // Five steps are more than the three that suffice for a long dialog elsewhere in this
        // class, so the action is being held, not merely slow.
        _ctx.Step(5);

        Assert.False(_ctx.Dialog.ActiveDialog);
        Assert.False(action.dialogsAreDone);
        Assert.False(action.IsDestroyed);
    }

    /// <summary>
    /// Returns whatever kind and spawn point the test assigns, and its doConsequence does nothing,
    /// so the observed effects come from ConsequenceAction.
    /// </summary>
    private sealed class TestConsequence : UTBaseConsequence
    {
        public Kind Kind;
        public Vector3? Spawn;

        public override Kind getConsequenceType() => Kind;

        public override Vector3? getSpawnPoint() => Spawn;

        public override void doConsequence() { }
    }
}
