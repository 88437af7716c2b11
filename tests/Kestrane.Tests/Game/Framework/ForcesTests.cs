/*
 * Checks how forces change a mover's velocity: constant gravity, a force applied once, one that
 * fades, and the limit on forces per update. `Mover` returns a booted rig and a movement at rest;
 * a test adds forces, steps a known time and compares the result with hand-worked figures. `Kick`
 * and `Counted` are minimal forces, one with a fixed value and one that only counts its updates.
 */
using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.capacities;
using qor.forces;

namespace Kestrane.Tests.Game.Framework;

public sealed class ForcesTests
{
    private sealed class Kick(Vector2 value) : ForceBase("kick", true)
    {
        protected override void compute() => _force = value;
    }

    private sealed class Counted(string name) : ForceBase(name, false)
    {
        public int steps;

        protected override void compute() => steps++;
    }

    /// <summary>
    /// Sets `useGravity` before activation, so the movement starts up with the choice already made.
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (ArenaRig rig, CapacityMovement move) Mover(bool gravity)
    {
        var rig = new ArenaRig();
        var go = new GameObject("mover");
        go.SetActive(false);
        var move = go.AddComponent<CapacityMovement>();
        move.useGravity = gravity;
        go.SetActive(true);
        rig.Boot(move.getOwner());
        rig.Step();
        // The warm-up step has already let gravity act once; clearing the velocity makes the
        // measured time start from rest.
        move.velocity = Vector2.Zero;
        return (rig, move);
    }

    [Fact]
    public void Gravity_GivesAVerticalVelocityOfMinusOneAfterOneSecond_AndIsFoundAsAConstantNamedGravity()
    {
        var (rig, move) = Mover(gravity: true);
        using var _ = rig;
        rig.Step(60);
        Assert.Equal(-1f, move.velocity.Y, 3);
        Assert.Equal(0f, move.velocity.X);
        Assert.NotNull(move.getForce<ForceConstant>("gravity"));
        // The lookup wants the exact type as well as the name, so asking for the base type finds
        // nothing. Gravity switched on through `useGravity` is a `ForceConstant`, not a
        // `ForceGravity`.
        Assert.Null(move.getForce<ForceBase>("gravity"));
        Assert.True(move.hasForceOfType<ForceConstant>());
        Assert.False(move.hasForceOfType<ForceGravity>());

        // Two forces of that name: only the first is switched off.
        var second = new ForceGravity(-5f);
        move.addForce(second);
        move.disableGravity();
        Assert.False(move.getForces()[0].IsActive);
        Assert.True(second.IsActive);
        Assert.Equal(Vector2.Zero, move.getForces()[0].getValue());
    }

    [Fact]
    public void AOnceForce_AddsItsValueDuringOneUpdate_AndLeavesTheListInIt()
    {
        var (rig, move) = Mover(gravity: false);
        using var _ = rig;
        var kick = new Kick(new Vector2(10f, 0f));
        move.addForce(kick);
        rig.Step(1, 0.25f);
        // 10 × 0.25 in, then the horizontal friction of 1 per second takes 0.25 out.
        Assert.Equal(2.25f, move.velocity.X, 5);
        Assert.Empty(move.getForces());
        Assert.False(kick.canApply());
        rig.Step(1, 0.25f);
        // The kick is gone, so only friction acts: 2.25 less 1 × 0.25 is 2.
        Assert.Equal(2f, move.velocity.X, 5);
    }

    [Fact]
    public void AProgressiveForce_DecaysByItsFriction_AndIsRemovedWhenItReachesZero()
    {
        var (rig, move) = Mover(gravity: false);
        using var _ = rig;
        var push = new ForceProgressive("push", new Vector2(4f, 0f), 2f);
        move.addForce(push);
        rig.Step(64, 1f / 64f);
        // After 64 steps of 1/64 s, one second of friction at 2 has taken the force from 4 to 2,
        // half its original value.
        Assert.Equal(0.5f, push.getDeltaWithOriginProgress(), 5);
        rig.Step(63, 1f / 64f);
        // At 127/64 s the force is still 0.03125, so it has to be in the list; the next step
        // brings it to exactly zero and removes it. Steps of 1/64 s are exact in binary, which
        // makes this edge testable.
        Assert.True(move.hasForceOfName("push"));
        rig.Step(1, 1f / 64f);
        Assert.False(move.hasForceOfName("push"));
        Assert.Equal(Vector2.Zero, push.getValue());
    }

    [Theory]
    [InlineData(99, 99, false)]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, true)]
    public void TheForceBudget_StepsAtMostAHundred_AndSaysSoWhenItIsUsedUp(int count, int stepped, bool safe)
    {
        using var logs = new LogRecorder();
        var (rig, move) = Mover(gravity: false);
        using var _ = rig;
        var list = Enumerable.Range(0, count).Select(i => new Counted("f" + i)).ToList();
        list.ForEach(move.addForce);
        rig.Step();
        Assert.Equal(stepped, list.Count(f => f.steps == 1));
        Assert.Equal(count - stepped, list.Count(f => f.steps == 0));
        // The message comes when the hundredth force is stepped, even if none is left over: 100
        // forces are all stepped and still log it, while with 101 one goes without its update.
        Assert.Equal(safe, logs.Errors.Any(e => e.Message == "safe !"));
    }
}
