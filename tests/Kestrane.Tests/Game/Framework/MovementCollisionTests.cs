/*
 * Checks how movement capacities turn velocities, forces and direct steps into positions, and how
 * the collision capacity cuts those steps short with rays. Each test builds static boxes with
 * Solid and a moving object with Mover, which also boots its owner in the shared rig. Movement is
 * then driven either by stepping the rig, which applies velocities over a time step, or by
 * moveStep, which takes a distance. Afterwards the tests read the position, the touch flags and
 * the logged messages. Expected numbers come from box edges: a unit box reaches 0.5 from its
 * centre.
 */
using System.Numerics;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.capacities;

namespace Kestrane.Tests.Game.Framework;

public sealed class MovementCollisionTests : IDisposable
{
    /// <summary>
    /// A layer index, not a mask: Solid uses it as it is, while Mover shifts it into the bit mask
    /// that rayLayer takes. Both must agree or the rays miss the solids.
    /// </summary>
    private const int GroundLayer = 10;
    private readonly LogRecorder _log = new();
    private readonly ArenaRig _rig = new();

    /// <summary>
    /// Ends the rig first, in reverse order of creation, so the recorder is still there while the
    /// rig shuts down.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    private static BoxCollider2D Solid(string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name) { Layer = GroundLayer };
        go.Transform.Position = new Vector3(center, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>A unit box at <paramref name="at"/> with a movement (of type T) and, unless told, a collision capacity.</summary>
    private T Mover<T>(Vector2 at, bool gravity = true, bool collision = true, bool box = true) where T : CapacityMovement
    {
        var go = new GameObject("mover");
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, 0f);
        if (box) go.AddComponent<BoxCollider2D>();
        if (collision) go.AddComponent<CapacityCollision>().rayLayer = 1 << GroundLayer;
        var move = go.AddComponent<T>();
        move.useGravity = gravity;
        go.SetActive(true);
        _rig.Boot(move.getOwner());
        return move;
    }

    [Fact]
    public void ABoxOnTheGround_UnderGravity_TouchesItEveryStep_WithoutSinking_AndItsVerticalVelocityStaysZero()
    {
        // The ground's top is at -1 + 0.5 = -0.5, exactly where the bottom of a unit box at the
        // origin lies, so the mover starts in contact.
        Solid("ground", new Vector2(0f, -1f), new Vector2(10f, 1f));
        var move = Mover<CapacityMovement>(Vector2.Zero);
        var collision = move.getCollision()!;
        // Thirty steps with exact comparisons show that neither a small sink nor gathered fall
        // speed builds up over time.
        for (var i = 0; i < 30; i++)
        {
            _rig.Step();
            Assert.True(collision.touching_ground);
            Assert.Equal(0f, move.Transform.Position.Y);
            Assert.Equal(0f, move.velocity.Y);
        }
        Assert.True(move.isGrounded());
        Assert.False(move.hasMoved());
        Assert.False(collision.isTouchingSomething(butGround: true));
        // "safe" appears in the warning logged when backing out of a collider runs out of tries;
        // resting contact must not get that far.
        Assert.Empty(_log.Warnings.Where(w => w.Message.Contains("safe")));
    }

    [Fact]
    public void AStepTowardAWall_StopsWithTheLeadingSideOnIt_AndTouchesThatSide_WhileAZeroStepCastsNothing()
    {
        // The wall's left side is at 1.3 - 0.5 = 0.8 and the mover's right side at 0.5, so only
        // 0.3 of the requested step of 1 is free.
        Solid("wall", new Vector2(1.3f, 0f), new Vector2(1f, 4f));
        var move = Mover<CapacityMovement>(Vector2.Zero, gravity: false);
        var collision = move.getCollision()!;

        move.moveStep(new Vector2(1f, 0f));
        Assert.Equal(0.3f, move.Transform.Position.X, 4);
        Assert.True(collision.touching_right);
        Assert.Equal(1, collision.GetCollisionDirection);
        Assert.Equal(Vector2.Zero, collision.frame_h_step);

        // Back away from the wall: nothing on the left.
        move.moveStep(new Vector2(-0.2f, 0f));
        Assert.Equal(0.1f, move.Transform.Position.X, 4);
        Assert.False(collision.isTouchingSide());

        // A zero step also drops the touch flags of the step before, so nothing is reported as
        // touched.
        move.moveStep(Vector2.Zero);
        Assert.False(move.hasMoved());
        Assert.False(collision.isTouchingSomething(butGround: false));
    }

    /// <summary>
    /// Side 1 blocks instant moves to the right, -1 to the left and 0 both ways. A move away from
    /// the side passes: side 1 with -2 gives -2 × 0.25 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 0f)]
    [InlineData(1, -2f, -2f)]
    [InlineData(-1, -2f, 0f)]
    [InlineData(-1, 2f, 2f)]
    [InlineData(0, 2f, 0f)]
    public void TheHorizontalLocker_CancelsInstantMovesTowardItsSide_OrBothWaysForZero(int side, float instantX, float expectedX)
    {
        var move = Mover<CapacityMovement>(Vector2.Zero, gravity: false, collision: false);
        move.lockHorizontal.addLock(new GameObject("locker"), side);
        // An instant y is given only for side 0. If it were not dropped, y would be (1 + 2) × 0.25
        // = 0.75 instead of 0.25.
        move.instantVelocity = new Vector2(instantX, side == 0 ? 2f : 0f);
        move.velocity = new Vector2(0f, 1f);
        _rig.Step(1, 0.25f);
        Assert.Equal(expectedX * 0.25f, move.lastFullMovement.X, 5);
        // The persistent velocity is never blocked; a zero locker also drops the instant y.
        Assert.Equal(0.25f, move.lastFullMovement.Y, 5);
        // The instant velocity is used up by one step and must be set again to go on, unlike
        // velocity.
        Assert.Equal(Vector2.Zero, move.instantVelocity);
    }

    [Fact]
    public void TheLocker_ListsEachLockerOnce_AndGivesNoDirectionWhenEmpty()
    {
        var locker = new CapacityPropertyLocker();
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.Null(locker.getLockDirection());
        locker.addLock(a, -1);
        // The second lock by the same object is ignored, so its first side, -1, stands.
        locker.addLock(a, 1);
        Assert.Equal(-1, locker.getLockDirection());
        locker.addLock(b, 1);
        // Opposite sides held by two objects combine to 0, which blocks both ways; null, by
        // contrast, means no lock at all.
        Assert.Equal(0, locker.getLockDirection());
        locker.removeLock(a);
        Assert.Equal(1, locker.getLockDirection());
        locker.removeLock(b);
        Assert.False(locker.isLocked());
    }

    [Fact]
    public void ARayStartingInsideACollider_AnswersTrueOnlyAfterBackingOff_WhileARayMeetingOneFurtherOnAnswersFalse()
    {
        Solid("ground", new Vector2(0f, -1f), new Vector2(10f, 1f));
        var move = Mover<CapacityMovement>(new Vector2(0f, 2f), gravity: false);
        var collision = move.getCollision()!;
        collision.solveBounds();

        // From 1 unit above the ground: a hit at a distance moves the box onto the contact but is no touch.
        Assert.False(collision.raycastCheck(new Vector2(0f, 0.5f), -Vector2.UnitY, 3f));
        Assert.Equal(1f, collision.hit.Distance, 4);
        Assert.Equal(0.5f, collision.recBound.Y + collision.recBound.Height, 4);

        // From inside: backs off, then touches.
        Assert.True(collision.raycastCheck(new Vector2(0f, -0.7f), -Vector2.UnitY, 0.5f));
        Assert.True(collision.hit.IsHit);

        // Too deep for 600 back-offs of 0.9 × 0.001.
        Assert.True(collision.raycastCheck(new Vector2(0f, -0.6f), -Vector2.UnitY, 0.0001f));
        Assert.Contains(_log.Warnings, w => w.Message.StartsWith("mover safe! "));

        // A ray needs a direction; the zero vector is reported as an error.
        collision.raycastCheck(new Vector2(0f, 5f), Vector2.Zero, 1f);
        Assert.Contains(_log.Errors, e => e.Message == "dir ??");
    }

    [Fact]
    public void WithoutABox_TheCollisionWarns_CannotCollide_AndItsDebugTextEndsWithNoBoxCollider()
    {
        var move = Mover<CapacityMovement>(Vector2.Zero, gravity: false, box: false);
        var collision = move.getCollision()!;
        Assert.Contains(_log.Warnings, w => w.Message == "no collider for mover");
        Assert.False(collision.isCollidable());
        Assert.EndsWith("\n  ~box~no box collider", collision.toString());
        Assert.Contains("\n  ~notCollidable~", collision.toString());

        // The movement then steps freely.
        move.instantVelocity = new Vector2(1f, 0f);
        // With no box to cast from, the step is not cut: 1 × 0.25 = 0.25.
        _rig.Step(1, 0.25f);
        Assert.Equal(0.25f, move.Transform.Position.X, 5);
        Assert.True(move.hasMoved());
        Assert.Equal(1, move.getHorizontalDirection(false));
        Assert.Contains("\n~forces~", move.toString());
    }

    [Fact]
    public void ABoxSketch_ShowsTheCorners_AndAScaledBoxIsRefused()
    {
        var move = Mover<CapacityMovement>(new Vector2(1f, 2f), gravity: false);
        var collision = move.getCollision()!;
        collision.solveBounds();
        // Centre (1, 2) with half size 0.5 gives x from 0.5 to 1.5 and y from 1.5 to 2.5; the
        // upper corners are printed first.
        Assert.Equal("\n0.5 x 2.5 ┌ 0.5 ┐ 1.5 - 2.5\n0.5 |     | \n0.5 x 1.5 └ 0.5 ┘ 1.5 - 1.5", collision.boxBoundsToString());

        var go = new GameObject("scaled");
        go.SetActive(false);
        var child = new GameObject("box");
        child.Transform.SetParent(go.Transform, false);
        // The scale sits on a child, so this also covers a collider that is not on the capacity's
        // own object.
        child.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        child.AddComponent<BoxCollider2D>();
        var scaled = go.AddComponent<CapacityCollision>();
        go.SetActive(true);
        _rig.Boot(scaled.getOwner());
        Assert.Contains(_log.Errors, e => e.Message == "CapacityCollision can't manage scale on collider !");
    }

    [Fact]
    public void ARunner_CarriesOneGravityOfItsPower_AndRunsForward_WhileATopDownItemTakesNoForce()
    {
        var runner = Mover<CapacityMovementRunner>(Vector2.Zero, collision: false);
        runner.forwardMovingSpeed = 2f;
        // Mover turned useGravity on as well, yet there must be one gravity force, or the runner
        // would fall at twice its power.
        Assert.Single(runner.getForces(), f => f.Name == "gravity");
        Assert.Equal(new Vector2(0f, -runner.gravityPower), runner.getForces()[0].getValue());
        // Without gravity the step is forward speed alone, 2 × 0.25 = 0.5, and y stays exactly 0.
        runner.disableGravity();
        _rig.Step(1, 0.25f);
        Assert.Equal(new Vector2(0.5f, 0f), runner.lastFullMovement);
        Assert.EndsWith("\n  speed : 2", runner.toString());

        var topDown = Mover<CapacityTopDownMovement>(new Vector2(5f, 0f), collision: false);
        // Mover asked for gravity here too, but the top-down movement holds no force.
        Assert.Empty(topDown.getForces());
        Assert.Equal(new Vector2(1f, 0f), topDown.getLastDirection());
        topDown.velocity = new Vector2(0f, 3f);
        topDown.teleportTo(new Vector3(6f, 0f, 0f));
        // The teleport leaves the velocity as it was. Its x is 0, so the direction of 1 below is
        // not read from it.
        Assert.Equal(new Vector2(0f, 3f), topDown.velocity);
        Assert.Equal(1, topDown.getHorizontalDirection(true));
    }
}
