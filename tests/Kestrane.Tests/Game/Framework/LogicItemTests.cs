/*
 * Checks the life of a LogicItem and its capacities: creation, two-pass set-up, updates, locks,
 * clean-up, bounds clamping and the registry of named logic events. Recorder subclasses write each
 * callback to one static journal, so a test reads the order of calls from a single list and must
 * clear it before the part it measures. Carriers are built inactive, given their components, then
 * activated and booted through an ArenaRig. Lock tests read the flags directly instead of the
 * journal.
 */
using System.Numerics;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.logic;

namespace Kestrane.Tests.Game.Framework;

public sealed class LogicItemTests
{
    internal class Recorder : LogicCapacity
    {
        /// <summary>
        /// Shared by all subclasses, which is what makes the order between different capacities
        /// visible. It outlives a test, so stale entries must be cleared first.
        /// </summary>
        public static readonly List<string> journal = [];

        /// <summary>
        /// GetType gives the concrete class, so an inherited callback is logged as "early Walk" or
        /// "early Jump", not as Recorder.
        /// </summary>
        public override void earlySetupCapacity() => journal.Add("early " + GetType().Name);

        public override void setupCapacity() => journal.Add("setup " + GetType().Name);

        public override void restartCapacity() => journal.Add("restart " + GetType().Name);

        public override void clean() => journal.Add("clean " + GetType().Name);

        public override void updateCapacity() => journal.Add("update " + GetType().Name);

        public override void updateCapacityLate() => journal.Add("late " + GetType().Name);
    }

    internal sealed class Walk : Recorder;

    /// <summary>
    /// Left unsealed so that HighJump can derive from it and a lookup for Jump has two candidates.
    /// </summary>
    internal class Jump : Recorder;

    internal sealed class HighJump : Jump;

    internal sealed class Unused : Recorder;

    private sealed class Boxed : LogicItem
    {
        /// <summary>
        /// Gives the item a visible module to measure; a plain LogicItem only gets a warning from
        /// forceWithinBounds.
        /// </summary>
        public override VisibilityMode getVisibilityType() => VisibilityMode.SPRITE;
    }

    /// <summary>
    /// Returns an inactive object, so the caller can attach components in a chosen order and
    /// activate them together with SetActive(true).
    /// </summary>
    private static GameObject Carrier(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Capacities_MakeTheirItem_SetUpInTwoPasses_AndUpdateOnlyWhileUnlockedAndLive()
    {
        Recorder.journal.Clear();
        using var rig = new ArenaRig();
        var go = Carrier("hero");
        var walk = go.AddComponent<Walk>();
        var jump = go.AddComponent<Jump>();
        go.SetActive(true);
        // No LogicItem was added by hand: the capacities brought one, and the second joined the
        // first one's item instead of making another.
        var item = go.GetComponent<LogicItem>()!;
        Assert.Same(item, walk.getOwner());
        Assert.Same(item, jump.getOwner());
        Assert.Single(go.GetComponents<LogicItem>());
        Assert.Equal([walk, jump], item.capacities);

        rig.Boot(item);
        Assert.NotNull(item.input);
        // Keeps only the set-up entries, because the journal may hold other callbacks by now. The
        // early pass runs over all capacities before the first setup, so a setup can rely on what
        // its siblings did early.
        var setUp = Recorder.journal.Where(e => e.StartsWith("early") || e.StartsWith("setup")).ToList();
        Assert.Equal(["early Walk", "early Jump", "setup Walk", "setup Jump"], setUp);

        rig.Step();
        Recorder.journal.Clear();
        // The second argument false locks the capacity itself; true would reach only its
        // dependencies.
        jump.lockCapacity(true, false);
        rig.Step();
        Assert.Equal(["update Walk", "late Walk"], Recorder.journal);

        // A locked capacity still restarts and cleans.
        Recorder.journal.Clear();
        rig.Arena.round_restart();
        item.clean();
        Assert.Equal(["restart Walk", "restart Jump", "clean Walk", "clean Jump"], Recorder.journal);

        // Nothing updates while the arena is paused or the item killed.
        Recorder.journal.Clear();
        // The pause is lifted before the kill, so the second step shows the kill alone stopping
        // the updates. One assertion covers both steps.
        rig.Arena.onRoundPause(true);
        rig.Step();
        rig.Arena.onRoundPause(false);
        item.kill();
        rig.Step();
        Assert.Empty(Recorder.journal);
    }

    [Fact]
    public void GetCapacity_GivesTheFirstAssignableOne_AndLockCapacityOfAMissingTypeDoesNothing()
    {
        using var rig = new ArenaRig();
        var go = Carrier("hero");
        var walk = go.AddComponent<Walk>();
        var high = go.AddComponent<HighJump>();
        var jump = go.AddComponent<Jump>();
        go.SetActive(true);
        var item = go.GetComponent<LogicItem>()!;
        // HighJump was attached before Jump and is assignable to it, so attachment order decides
        // and an exact type match gets no preference.
        Assert.Same(high, item.getCapacity<Jump>());
        Assert.Same(walk, item.getCapacity<Recorder>());
        Assert.Same(high, item.getCapacity<HighJump>());
        Assert.Null(item.getCapacity<Unused>());
        item.lockCapacity<Unused>(true);
        // Locks only the capacity that getCapacity would give, so the plain Jump attached later
        // stays unlocked.
        item.lockCapacity<Jump>(true);
        Assert.True(high.isLocked());
        Assert.False(jump.isLocked());
    }

    [Fact]
    public void Locks_PropagateDepthFirst_MutualDependenciesLockTogether_AndAnUnchangedLockVisitsNothing()
    {
        using var rig = new ArenaRig();
        var go = Carrier("hero");
        var a = go.AddComponent<Walk>();
        var b = go.AddComponent<Jump>();
        var c = go.AddComponent<HighJump>();
        go.SetActive(true);
        // a and b depend on each other and b also on c, so a lock on a runs a, b, back to a, then
        // c. The cycle ends because a capacity already at the requested flag visits nothing.
        a.lockDependencies = [b];
        b.lockDependencies = [a, c];

        a.lockCapacity(true, false);
        Assert.True(a.isLocked() && b.isLocked() && c.isLocked());
        a.lockCapacity(false, false);
        Assert.False(a.isLocked() || b.isLocked() || c.isLocked());

        // Already at the flag: the dependencies are not visited...
        c.lockCapacity(true, false);
        // b is unlocked already, so the call stops at b and c keeps its lock.
        b.lockCapacity(false, false);
        Assert.True(c.isLocked());
        // ...unless only the dependencies are asked for.
        b.lockCapacity(false, true);
        Assert.False(c.isLocked());
        Assert.False(b.isLocked());
    }

    [Fact]
    public void BoundsClamping_PushesTheItemBack_ByBothDifferencesWhenItIsTooLarge()
    {
        using var logs = new LogRecorder();
        using var rig = new ArenaRig();
        var plain = Carrier("plain").AddComponent<LogicItem>();
        plain.GameObject.SetActive(true);
        plain.forceWithinBounds(new RectangleF(0f, 0f, 10f, 10f));
        Assert.Contains(logs.Warnings, w => w.Message == "asking for bounds clamping but no visible module");

        var go = Carrier("box");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 1f);
        var item = go.AddComponent<Boxed>();
        go.SetActive(true);
        go.Transform.Position = new Vector3(9.5f, -1f, 0f);
        item.forceWithinBounds(new RectangleF(0f, 0f, 10f, 10f));
        // The box is 2 wide and 4 high. Its right side at 10.5 is 0.5 too far, so x becomes 9; its
        // bottom at -3 is 3 too low, so y becomes 2.
        Assert.Equal(new Vector3(9f, 2f, 0f), go.Transform.Position);

        // Taller than the rectangle: both y moves apply (−0.75 from the top, +0.25 from the bottom).
        go.Transform.Position = new Vector3(5f, 1.75f, 0f);
        item.forceWithinBounds(new RectangleF(0f, 0f, 10f, 3f));
        // The box spans -0.25 to 3.75 against 0 to 3. Both differences are taken from the starting
        // place, 1.75 - 0.75 + 0.25 = 1.25; measuring the bottom again after the first move would
        // give 2.
        Assert.Equal(new Vector3(5f, 1.25f, 0f), go.Transform.Position);
    }

    [Fact]
    public void LogicEvents_KeepTheFirstEventOfAName_AndAReservedNameStaysEmpty()
    {
        var first = new LogicEventController { name = "pad" };
        // The registry is static and keeps its entries between calls, so these names must not be
        // used by another test that expects them free.
        Assert.Same(first, LogicEvents.createEvent("test.pad", first));
        Assert.Same(first, LogicEvents.createEvent("test.pad", new LogicEventController()));
        Assert.Same(first, LogicEvents.createEvent<LogicEventController>("test.pad"));
        // Asking by type for an unknown name gives null and also claims the name, which is why the
        // controller offered next is turned away.
        Assert.Null(LogicEvents.createEvent<LogicEventController>("test.reserved"));
        Assert.Null(LogicEvents.createEvent("test.reserved", new LogicEventController()));
    }
}
