/*
 * Covers what triggers and actions share: starting, rearming, destruction by scope and the
 * reaction to a chapter being unloaded. A trigger runs its resolver after start() and exposes
 * IsResolving, IsResolved and IsChecked; an action starts its trigger by itself, waits for it and
 * then calls either its done or its failed method. ManualTrigger holds a resolution open until its
 * Outcome is set, which lets the tests act in the middle of a wait. Effects that need a frame,
 * such as coroutines and destruction, are read only after stepping the game.
 */
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Game.Story.Surprise.Surprise;
using Scope = Kestrane.Game.Story.Surprise.SurpriseEventObject.eSurpriseEventDestroyScope;

namespace Kestrane.Tests.Game.Story.Surprise;

public sealed class SurpriseEventTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void ASecondStartOfAResolvingTrigger_WarnsAndChangesNothing()
    {
        var trigger = Manual();
        trigger.start();
        trigger.start();
        _game.Step(2);

        Assert.Contains(_log.Warnings, w => w.Message == "<color=#005238>ManualTrigger</color> | already resolving, aborting start");
        // The message carries the component's type name in colour markup, so this text must change
        // together with the log format.
        Assert.Equal(1, trigger.Starts);
        Assert.True(trigger.IsResolving);
        trigger.Outcome = true;
        _game.Step(2);
        Assert.Equal((false, true, true), (trigger.IsResolving, trigger.IsResolved, trigger.IsChecked));
        Assert.Equal(1, trigger.Starts);
    }

    [Fact]
    public void AStartWithoutRearm_KeepsThePreviousOutcomeUntilTheNewResolutionEnds()
    {
        var trigger = Manual();
        trigger.Outcome = true;
        trigger.start();
        _game.Step(1);
        // Clearing Outcome makes the next resolver wait, which holds the second resolution open
        // for the checks below.
        trigger.Outcome = null;
        trigger.start();

        // All three flags are true together: a reader of IsResolved during a restart sees the old
        // result unless rearm() was called first.
        Assert.Equal((true, true, true), (trigger.IsResolving, trigger.IsResolved, trigger.IsChecked));
        trigger.rearm();
        Assert.Equal((false, false, false), (trigger.IsResolving, trigger.IsResolved, trigger.IsChecked));
    }

    [Theory]
    [InlineData(Scope.local, false, true, false, true)]
    [InlineData(Scope.local, false, false, false, false)]
    [InlineData(Scope.localIncludingGates, false, true, false, true)]
    [InlineData(Scope.global, false, false, false, true)]
    [InlineData(Scope.global, false, false, true, false)]
    // Both local and super-global: dies under the two local scopes, survives the global one.
    [InlineData(Scope.local, false, true, true, true)]
    [InlineData(Scope.localIncludingGates, false, true, true, true)]
    [InlineData(Scope.global, false, true, true, false)]
    // A gate, whatever its flags: spared by local only.
    [InlineData(Scope.local, true, true, false, false)]
    [InlineData(Scope.localIncludingGates, true, false, false, true)]
    [InlineData(Scope.global, true, false, true, true)]
    public void TheDestroyScope_DecidesWhoDies(Scope scope, bool gate, bool isLocal, bool isSuperGlobal, bool destroyed)
    {
        // A gate needs a child to avoid its missing-trigger error; only the fate of the outer
        // trigger is asserted. With the same flags the kind can decide: a local plain trigger dies
        // under Scope.local, a local gate does not.
        SurpriseEventTrigger trigger = gate
            ? Make<NotGate>(g => g.trigger = Manual())
            : Manual();
        trigger.isLocal = isLocal;
        trigger.isSuperGlobal = isSuperGlobal;

        trigger.destroyRecursively(scope);
        // Destruction is complete only after a step, so IsDestroyed is read afterwards.
        _game.Step(1);

        Assert.Equal(destroyed, trigger.IsDestroyed);
    }

    [Fact]
    public void AnAction_ActsOnceOnTheOutcome_AndARestartCancelsTheFirstWait()
    {
        var trigger = Manual();
        var action = Make<RecordingAction>(a => a.trigger = trigger);
        _game.Step(2);
        // Nothing called start() here: the action started its trigger on its own.
        Assert.Equal(1, trigger.Starts);

        // Restarting the action also starts the trigger, which is still resolving and therefore
        // warns. The first wait must be dropped, or the outcome below would count two failures
        // instead of one.
        action.start();
        _game.Step(1);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" already resolving, aborting start", StringComparison.Ordinal));
        trigger.Outcome = false;
        _game.Step(3);

        Assert.Equal((0, 1), (action.Done, action.Failed));
        // The trigger's new outcome is in place before the rearm starts it again. The counters are
        // totals, so one failure and one success give (1, 1).
        trigger.Outcome = true;
        action.rearm();
        _game.Step(3);
        Assert.Equal((1, 1), (action.Done, action.Failed));
    }

    [Fact]
    public void AnActionOnAResolvedTrigger_ActsAtItsFirstTestOnThePreviousOutcome()
    {
        var trigger = Manual();
        trigger.Outcome = true;
        trigger.start();
        _game.Step(1);
        // With Outcome cleared a fresh resolution could not finish, so a Done of 1 can come only
        // from the result already held.
        trigger.Outcome = null;

        var action = Make<RecordingAction>(a => a.trigger = trigger);
        _game.Step(2);

        Assert.Equal(1, action.Done);
    }

    [Fact]
    public void TheChapterUnloadedEvent_OutsideAChapterScene_DestroysLocalTriggersAndActions()
    {
        var local = Manual(isLocal: true);
        var other = Manual();
        var actionTrigger = Manual(isLocal: true);
        var action = Make<RecordingAction>(a => { a.trigger = actionTrigger; a.isLocal = true; });
        _game.Step(2);

        // The objects here are not in a chapter scene, so the event destroys those marked local
        // and leaves the other trigger alone.
        KstEvents.sendChapterUnloadedEvt(eChapter.deux, eMainPerso.thesee);
        _game.Step(1);
        Assert.True(local.IsDestroyed);
        Assert.False(other.IsDestroyed);
        _game.Step(2);
        Assert.True(action.IsDestroyed);
        Assert.True(actionTrigger.IsDestroyed);
        // The action dies with its trigger without acting: the loss of the trigger must not be
        // taken for a failed outcome here.
        Assert.Equal((0, 0), (action.Done, action.Failed));
    }

    [Fact]
    public void TheChapterUnloadedEvent_InAChapterScene_IsIgnored()
    {
        // The scene is registered with an empty builder, then loaded and made active, so that the
        // trigger created next belongs to it.
        SceneManager.AddToBuild("ch2_ast", _ => { });
        var load = SceneManager.LoadSceneAsync("ch2_ast");
        _game.Runtime.StepUntilBackground(() => load.IsDone);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("ch2_ast")!);
        var trigger = Manual(isLocal: true);
        Assert.Equal("ch2_ast", trigger.GameObject.Scene.Name);

        // The trigger is local and would die outside a chapter scene; only the scene it lives in
        // spares it.
        KstEvents.sendChapterUnloadedEvt(eChapter.deux, eMainPerso.asterion);
        _game.Step(2);

        Assert.False(trigger.IsDestroyed);
    }

    [Fact]
    public void AMissingTrigger_IsReportedByItsAction()
    {
        // No trigger is authored, and the error must appear without an explicit start().
        Make<RecordingAction>();
        _game.Step(2);

        Assert.Contains(_log.Errors, e => e.Message == "<color=#005238>RecordingAction</color> | Missing trigger");
    }
}
