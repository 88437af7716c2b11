/*
 * Integrates an item's motion in two phases per update. In updateCapacity the stored forces feed
 * the persistent velocity, while other capacities add to the instant velocity; updateCapacityLate
 * then applies the horizontal lock, sums both, moves the transform through moveStep and clears the
 * instant part. Whatever wants to move the item must therefore add its instant velocity again
 * before each late update. The late update also records what happened (lastStep, lastFullMovement,
 * lastDirection), which the query methods and other capacities read afterwards. Forces stay in the
 * list until they report themselves spent.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using qor.forces;
using qor.logic;

namespace qor.capacities;

/// <summary>
/// Moves a logic item on the plane z = 0 with two velocities: a persistent one fed by forces, jumps and recoils, and an
/// instant one that other capacities set anew every update. Every update steps each force (at most 100), adds its value
/// times the frame time to <see cref="velocity"/>, drops the spent ones, then slows the horizontal velocity by
/// <see cref="getHorizontalFrixion"/> per second of game time. The late update turns the sum of both velocities into a
/// step, clipped by the item's <see cref="CapacityCollision"/> when it has one.
/// </summary>
public class CapacityMovement : LogicCapacity
{
    public const int ForceBudget = 100;

    protected Transform _t = null!;
    protected CapacityCollision? _collision;
    /// <summary>
    /// Sign per axis of the last nonzero instant velocity, kept while the item stands still; (0, 0)
    /// after clean until it moves again.
    /// </summary>
    public Vector2 lastDirection;
    /// <summary>
    /// Instant velocity used by the last late update, after locking; it is a velocity, not a
    /// distance.
    /// </summary>
    public Vector2 lastStep;
    /// <summary>
    /// Distance really covered by the last late update, measured after collision clipping.
    /// </summary>
    public Vector2 lastFullMovement;
    public Vector2 solvedVelocity;
    public Vector2 instantVelocity;
    public Vector2 velocity;
    public CapacityPropertyLocker lockHorizontal = null!;
    public CapacityPropertyLocker lockGravity = null!;
    protected bool _moved;
    public bool useGravity = true;
    public Vector2 nextPosition;
    protected readonly List<ForceBase> forces = [];

    public override void build()
    {
        base.build();
        _t = Transform;
        _collision = _owner.GetComponent<CapacityCollision>();
        lockHorizontal = new CapacityPropertyLocker();
        lockGravity = new CapacityPropertyLocker();
    }

    /// <summary>
    /// Appends a gravity force on each call while useGravity is set, so useGravity must be decided
    /// before set-up. Nothing in this class empties the list on restart or clean.
    /// </summary>
    public override void setupCapacity()
    {
        base.setupCapacity();
        if (useGravity) subscribeToGravity();
    }

    /// <summary>
    /// Stops the item but keeps its facing, locks and forces, unlike clean, which also resets the
    /// facing.
    /// </summary>
    public override void restartCapacity()
    {
        base.restartCapacity();
        velocity = Vector2.Zero;
        instantVelocity = Vector2.Zero;
    }

    public override void clean()
    {
        base.clean();
        velocity = Vector2.Zero;
        instantVelocity = Vector2.Zero;
        lastDirection = Vector2.Zero;
        _lock = false;
        _moved = false;
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        updateForces();
    }

    protected void updateForces()
    {
        var budget = ForceBudget;
        var index = 0;
        var dt = FrameTime.DeltaTime;
        while (budget > 0 && index < forces.Count)
        {
            // The force is stepped first, so its value is current, and it is tested for removal
            // last, so a spent force still contributes its final value.
            var force = forces[index];
            force.update();
            velocity += force.getValue() * dt;
            // Removal shifts the next force into this slot, so the index must stay put: with [a,
            // b, c] and b removed at 1, c is then read at 1. Advancing here would skip c for this
            // update.
            if (force.needToBeRemoved()) forces.RemoveAt(index);
            else index++;
            // Counts steps, removals included, which bounds the loop even if forces keep being
            // appended while it runs.
            budget--;
        }
        if (budget <= 0) Debug.LogError("safe !", this);
        // Slows x only; y is left to the forces and to the contact test in the late update. With x
        // speed 3, friction 1 and a time of 0.02, the result is 2.98.
        velocity.X = moveToward(velocity.X, 0f, getHorizontalFrixion() * GameTime.deltaTime);
    }

    public override void updateCapacityLate()
    {
        base.updateCapacityLate();
        var lockDir = lockHorizontal.getLockDirection();
        // 0 means both sides are blocked and clears the instant y as well. Otherwise only x toward
        // the blocked side is dropped: with −1, an x of −2 becomes 0 and an x of 2 stays. Null, no
        // locker, changes nothing. The persistent velocity passes through a lock.
        if (lockDir == 0) instantVelocity = Vector2.Zero;
        else if (lockDir is { } side && signOf(instantVelocity.X) == side) instantVelocity.X = 0f;

        solvedVelocity = instantVelocity + velocity;
        var before = _t.Position;
        // Velocities are in units per second, so the frame time turns them into a distance here;
        // callers must not scale by time themselves.
        moveStep(solvedVelocity * FrameTime.DeltaTime);
        var after = _t.Position;
        lastFullMovement = new Vector2(after.X - before.X, after.Y - before.Y);

        lastStep = instantVelocity;
        // Each axis changes only when it has instant speed, so stopping keeps the facing. Recoils
        // and forces act on the other velocity and do not turn the item.
        if (instantVelocity.X != 0f) lastDirection.X = MathF.Sign(instantVelocity.X);
        if (instantVelocity.Y != 0f) lastDirection.Y = MathF.Sign(instantVelocity.Y);
        // Cleared only after being copied to lastStep; leaving it would add each update's input on
        // top of the previous one.
        instantVelocity = Vector2.Zero;

        // Dropping the vertical speed on contact keeps gravity from building up while the item
        // stands. It comes after the move, so a jump impulse added earlier in the update has
        // already been used for one step.
        if (_collision is not null && (_collision.touching_ground || _collision.touching_ceiling))
        {
            velocity.Y = 0f;
            instantVelocity.Y = 0f;
        }
    }

    /// <summary>Moves by <paramref name="step"/> (world units), through the collision capacity when it can collide.</summary>
    public void moveStep(Vector2 step)
    {
        var p = _t.Position;
        var position = new Vector2(p.X, p.Y);
        // The collision capacity takes a step but its result is used as a world position, just
        // like the sum in the other branch.
        var target = _collision is not null && _collision.isCollidable()
            ? _collision.checkCollisionRaycasts(step)
            : position + step;
        nextPosition = target;
        // Compares squared distances, so shifts under about 0.00001 units count as standing still.
        // The flag describes the latest call only.
        _moved = Vector2.DistanceSquared(target, position) >= 1e-10f;
        _t.Position = new Vector3(target.X, target.Y, 0f);
    }

    // The sign of a value where 0 counts as positive.
    private static int signOf(float v) => v < 0f ? -1 : 1;

    /// <summary>
    /// Lands on the target when it is within reach, which avoids overshooting and jittering around
    /// it: from 0.01 toward 0 by 0.02 gives 0, not −0.01. Expects maxDelta not to be negative.
    /// </summary>
    private static float moveToward(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public CapacityCollision? getCollision() => _collision;

    public void addInstant(float x, float y)
    {
        instantVelocity.X += x;
        instantVelocity.Y += y;
    }

    public void addVelocity(float x, float y)
    {
        velocity.X += x;
        velocity.Y += y;
    }

    public void killHorizontalSpeed()
    {
        velocity.X = 0f;
        instantVelocity.X = 0f;
    }

    public void killVerticalSpeed()
    {
        velocity.Y = 0f;
        instantVelocity.Y = 0f;
    }

    public void killInstantSpeed() => instantVelocity = Vector2.Zero;

    /// <summary>Adds the unit vector toward <paramref name="position"/> (x and y) times <paramref name="speed"/> to the
    /// instant velocity and returns it.</summary>
    public Vector2 moveToward(Vector3 position, float speed)
    {
        var p = _t.Position;
        var d = new Vector2(position.X - p.X, position.Y - p.Y);
        // Normalizing a zero vector would give NaN and spoil the position, so an item already at
        // the target gets no push.
        var dir = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        var v = dir * speed;
        instantVelocity += v;
        return v;
    }

    /// <summary>
    /// Places the item without any collision test. The cleaning comes first so that old speed does
    /// not carry on from the new place; forces remain active. The given z lasts until the next
    /// moveStep sets it to 0.
    /// </summary>
    public void teleportTo(Vector3 position)
    {
        clean();
        _t.Position = position;
    }

    /// <summary>
    /// An item without a collision capacity counts as grounded, so a character without one never
    /// shows its fall state.
    /// </summary>
    public bool isGrounded() => _collision is null || _collision.touching_ground;

    public bool isGoingUp() => lastDirection.Y > 0f;

    public bool isFalling() => lastDirection.Y < 0f;

    /// <summary>
    /// The y distance of the last late update in world units, not scaled to a second.
    /// </summary>
    public float getVerticalSpeed() => lastFullMovement.Y;

    public float getHorizontalSpeed() => lastFullMovement.X;

    public float getHorizontalVelocity() => velocity.X;

    /// <summary>Raw: the sign of the last instant x velocity (0 counting as 1); otherwise the last direction on x.</summary>
    public int getHorizontalDirection(bool raw) => raw ? signOf(lastStep.X) : (int)lastDirection.X;

    public virtual void clampSolvedVelocity() { }

    /// <summary>
    /// Horizontal speed lost per second; override it to change the braking, with 0 for none.
    /// </summary>
    public virtual float getHorizontalFrixion() => 1f;

    public virtual bool hasMoved() => _moved;

    /// <summary>
    /// Does not look for duplicates: two forces with the same name both act.
    /// </summary>
    public void addForce(ForceBase force) => forces.Add(force);

    /// <summary>
    /// An override must keep this name, since enableGravity and disableGravity find the force by
    /// it.
    /// </summary>
    public virtual void subscribeToGravity() => addForce(new ForceConstant(ForceGravity.GravityName, new Vector2(0f, -1f)));

    public void enableGravity() => setGravity(true);

    public void disableGravity() => setGravity(false);

    /// <summary>
    /// Switches the first force with the gravity name and stops there; without one the call does
    /// nothing. The force stays in the list either way.
    /// </summary>
    private void setGravity(bool flag)
    {
        for (var i = 0; i < forces.Count; i++)
        {
            if (forces[i].Name != ForceGravity.GravityName) continue;
            forces[i].IsActive = flag;
            return;
        }
    }

    public bool hasForceOfName(string name)
    {
        for (var i = 0; i < forces.Count; i++)
            if (forces[i].Name == name) return true;
        return false;
    }

    /// <summary>The first force named <paramref name="nm"/> whose type is exactly <typeparamref name="T"/>.</summary>
    public T? getForce<T>(string nm) where T : ForceBase
    {
        for (var i = 0; i < forces.Count; i++)
            if (forces[i].GetType() == typeof(T) && forces[i].Name == nm) return (T)forces[i];
        return null;
    }

    /// <summary>
    /// Compares exact types, so a force of a class derived from T does not count.
    /// </summary>
    public bool hasForceOfType<T>() where T : ForceBase
    {
        for (var i = 0; i < forces.Count; i++)
            if (forces[i].GetType() == typeof(T)) return true;
        return false;
    }

    /// <summary>
    /// Hands out the live list: adding or removing through it changes what the next update applies.
    /// </summary>
    public List<ForceBase> getForces() => forces;

    protected static string xy(Vector2 v)
        => v.X.ToString(CultureInfo.InvariantCulture) + " x " + v.Y.ToString(CultureInfo.InvariantCulture);

    public override string toString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(base.toString());
        var p = _t.Position;
        sb.Append("\n └ ").Append(_collision is not null ? iStringFormatBool("collidable", _collision.isCollidable()) : iStringFormatBool("collision != null", false));
        sb.Append("\n └ ").Append(iStringFormatBool("moved", _moved));
        sb.Append("\n └ movement last frame : ").Append(xy(lastFullMovement));
        sb.Append("\n └ position : ").Append(xy(new Vector2(p.X, p.Y)));
        sb.Append("\n └ ").Append(iStringFormatBool("lock horizontal", lockHorizontal.isLocked()));
        sb.Append("\n~solved step data~");
        sb.Append("\n └ velocity : ").Append(xy(velocity));
        sb.Append("\n └ instant : ").Append(xy(instantVelocity));
        // Shows lastStep, because the late update has normally zeroed the instant velocity by the
        // time this text is read.
        sb.Append("\n └ instant : ").Append(xy(lastStep));
        sb.Append("\n └ last direction : ").Append(xy(lastDirection));
        sb.Append("\n~forces~");
        for (var i = 0; i < forces.Count; i++)
        {
            var v = forces[i].getValue();
            sb.Append("\n   └ ").Append(forces[i].Name).Append(' ').Append(v.X.ToString(inv)).Append('x').Append(v.Y.ToString(inv));
        }
        return sb.ToString();
    }
}
