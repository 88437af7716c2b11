/*
 * Pins how the sequential, binary and unary gates start their child triggers, combine the outcomes
 * and pass on rearming and destruction. Children are ManualTrigger instances that stay unresolved
 * until the test sets Outcome, so each test decides in which order they finish and steps the game
 * so the gate's coroutine can notice. A gate is started either directly or by a RecordingAction
 * that waits on it and counts a done or a failed call. Resolved and checked are separate results:
 * a gate can resolve unchecked, and its action then fails.
 */
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Game.Story.Surprise.Surprise;
using Scope = Kestrane.Game.Story.Surprise.SurpriseEventObject.eSurpriseEventDestroyScope;

namespace Kestrane.Tests.Game.Story.Surprise;

public sealed class LogicalGateTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Pairs the flags because IsChecked alone cannot tell a trigger still waiting (false, false)
    /// from one that resolved unchecked (true, false).
    /// </summary>
    private static (bool Resolved, bool Checked) Outcome(SurpriseEventTrigger t) => (t.IsResolved, t.IsChecked);

    [Fact]
    public void ASequentialGate_StopsAtItsFirstUncheckedChild()
    {
        var children = new[] { Manual(), Manual(), Manual() };
        var gate = Make<SequentialGate>(g => g.setTriggers(children));
        gate.start();
        _game.Step(1);
        // The second and third children stay unstarted while the first is undecided: the gate runs
        // them one after another, not side by side.
        Assert.Equal([1, 0, 0], children.Select(c => c.Starts));

        children[0].Outcome = false;
        _game.Step(5);

        Assert.Equal([1, 0, 0], children.Select(c => c.Starts));
        Assert.Equal((true, false), Outcome(gate));
    }

    [Fact]
    public void ASequentialGate_OfCheckedChildren_ResolvesChecked_AndARearmStartsAgainFromTheFirst()
    {
        var children = new[] { Manual(), Manual() };
        // Outcomes set beforehand let each child's resolver finish without waiting a frame.
        foreach (var c in children) c.Outcome = true;
        var gate = Make<SequentialGate>(g => g.setTriggers(children));
        var action = Make<RecordingAction>(a => a.trigger = gate);
        _game.Step(5);
        Assert.Equal(1, action.Done);
        Assert.Equal((true, true), Outcome(gate));

        // Rearming the gate reaches its children as well. Their Outcome stays true, so once the
        // action is rearmed the whole sequence runs a second time and every start count goes from
        // 1 to 2.
        gate.rearm();
        Assert.All(children, c => Assert.False(c.IsResolved));
        Assert.False(gate.IsResolved);
        action.rearm();
        _game.Step(5);
        Assert.Equal([2, 2], children.Select(c => c.Starts));
        Assert.Equal(2, action.Done);
    }

    [Fact]
    public void ASequentialGate_DestroysOnlyItsLocalChildren()
    {
        var local = Manual(isLocal: true);
        var kept = Manual();
        var gate = Make<SequentialGate>(g => g.setTriggers([local, kept]));

        // The gate dies although it was never marked local, because this scope includes gates; the
        // child without the local flag survives.
        gate.destroyRecursively(Scope.localIncludingGates);
        _game.Step(1);

        Assert.Equal((true, false, true), (local.IsDestroyed, kept.IsDestroyed, gate.IsDestroyed));
    }

    [Fact]
    public void AGateTreeUnderTheLocalScope_LosesItsLocalTriggersAndKeepsEveryGate()
    {
        var local = Manual(isLocal: true);
        var other = Manual();
        var inner = Gate<AndGate>(local, other);
        var root = Make<NotGate>(g => g.trigger = inner);

        // The call has to travel through two gates, root to inner to local, while destroying
        // neither of them.
        root.destroyRecursively(Scope.local);
        _game.Step(1);

        Assert.Equal((true, false, false, false), (local.IsDestroyed, other.IsDestroyed, inner.IsDestroyed, root.IsDestroyed));
    }

    [Fact]
    public void AnOrGate_NeverShortCircuits()
    {
        var first = Manual();
        var second = Manual();
        var gate = Gate<OrGate>(first, second);
        gate.start();
        // One checked child already settles an OR, yet the gate goes on waiting for the second.
        first.Outcome = true;
        _game.Step(10);
        Assert.False(gate.IsResolved);
        Assert.Equal(1, second.Starts);

        // Checked OR unchecked gives checked, and only now does the gate resolve.
        second.Outcome = false;
        _game.Step(2);
        Assert.Equal((true, true), Outcome(gate));
    }

    [Fact]
    public void AnAndGate_DecidesOnlyAfterBothChildren()
    {
        var first = Manual();
        var second = Manual();
        var gate = Gate<AndGate>(first, second);
        gate.start();
        first.Outcome = true;
        _game.Step(5);
        Assert.False(gate.IsResolved);

        // Checked AND unchecked gives unchecked: the gate resolves all the same, with IsChecked
        // false.
        second.Outcome = false;
        _game.Step(2);
        Assert.Equal((true, false), Outcome(gate));
    }

    [Fact]
    public void ANotGate_OverAnUncheckedChild_ResolvesChecked()
    {
        var child = Manual();
        child.Outcome = false;
        var gate = Make<NotGate>(g => g.trigger = child);
        gate.start();
        _game.Step(2);

        Assert.Equal((true, true), Outcome(gate));
    }

    [Fact]
    public void ABinaryGateWithAMissingChild_ReportsIt_AndItsActionFails()
    {
        // A null child does not leave the gate hanging: it logs the error and resolves unchecked,
        // which sends the action down its failure path.
        var gate = Gate<AndGate>(Manual(), null);
        var action = Make<RecordingAction>(a => a.trigger = gate);
        _game.Step(3);

        Assert.Contains(_log.Errors, e => e.Message == "Missing trigger");
        Assert.Equal((true, false), Outcome(gate));
        Assert.Equal((0, 1), (action.Done, action.Failed));
    }

    [Fact]
    public void AUnaryGateWithoutChild_ReportsItWhenCreated()
    {
        Make<NotGate>();

        Assert.Contains(_log.Errors, e => e.Message == "Missing trigger");
    }

    [Fact]
    public void ASequentialGateWithAnEmptyList_ReportsIt_AndResolvesChecked()
    {
        var gate = Make<SequentialGate>();
        _game.Step(1);
        Assert.Contains(_log.Errors, e => e.Message == "Empty list of triggers");

        // With no child to fail, the sequence counts as checked even though the empty list was
        // logged as an error.
        gate.start();
        _game.Step(1);
        Assert.Equal((true, true), Outcome(gate));
    }

    [Fact]
    public void AChildDestroyedWhileItsGateWaits_CountsResolvedUnchecked()
    {
        var first = Manual();
        var second = Manual();
        first.Outcome = true;
        var gate = Gate<AndGate>(first, second);
        var action = Make<RecordingAction>(a => a.trigger = gate);
        _game.Step(3);
        Assert.False(gate.IsResolved);

        // The first child is already checked, so the gate is waiting on the second alone.
        // Destroying that one must end the wait, or the action would never be called.
        PlatformObject.Destroy(second);
        _game.Step(3);

        Assert.Equal((true, false), Outcome(gate));
        Assert.Equal((0, 1), (action.Done, action.Failed));
    }
}
