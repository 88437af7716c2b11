/*
 * Integrates a list of named forces into a persistent velocity, which it does not apply to any
 * position itself. Setup adds the gravity force when useGravity is set, other code adds more
 * through addForce, and each updateCapacity steps them all and then applies friction. Forces are
 * found again by name or by exact type, in the order they were added.
 */
using System.Numerics;
using Kestrane.Platform.Frames;

/// <summary>
/// The movement capacity's force list and persistent velocity: every update steps each force (at most 100), adds its
/// value times the frame time to <see cref="velocity"/>, drops the spent ones, then slows the horizontal velocity by
/// <see cref="getHorizontalFrixion"/> per second of game time.
/// </summary>
public class CapacityMovement : LogicCapacity
{
    public const int ForceBudget = 100;

    public bool useGravity = true;
    public Vector2 velocity;
    protected readonly List<ForceBase> forces = [];

    public override void setupCapacity()
    {
        base.setupCapacity();
        if (useGravity) subscribeToGravity();
    }

    public override void restartCapacity()
    {
        base.restartCapacity();
        // Only the velocity is cleared here; this override leaves the listed forces in place.
        velocity = Vector2.Zero;
    }

    public override void clean()
    {
        base.clean();
        velocity = Vector2.Zero;
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        updateForces();
    }

    protected void updateForces()
    {
        // Counts steps, not list positions, so removals use up budget too.
        var budget = ForceBudget;
        var index = 0;
        var dt = FrameTime.DeltaTime;
        while (budget > 0 && index < forces.Count)
        {
            var force = forces[index];
            force.update();
            velocity += force.getValue() * dt;
            // Removing shifts the next force into this index, so index advances only when the
            // force stays; otherwise one would be skipped.
            if (force.needToBeRemoved()) forces.RemoveAt(index);
            else index++;
            budget--;
        }
        if (budget <= 0) Debug.LogError("safe !", this);
        // Friction acts on X only and uses game time, while the forces above use frame time. With
        // friction 1 and a 0.02 s step, 0.5 becomes 0.48.
        velocity.X = moveToward(velocity.X, 0f, getHorizontalFrixion() * GameTime.deltaTime);
    }

    /// <summary>
    /// Returns the target once it is within maxDelta, so friction stops at zero instead of
    /// reversing the motion.
    /// </summary>
    private static float moveToward(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public virtual float getHorizontalFrixion() => 1f;

    public void addForce(ForceBase force) => forces.Add(force);

    public virtual void subscribeToGravity() => addForce(new ForceConstant(ForceGravity.GravityName, new Vector2(0f, -1f)));

    public void enableGravity() => setGravity(true);

    public void disableGravity() => setGravity(false);

    /// <summary>
    /// Toggles the first force named as gravity and keeps it in the list; does nothing when there
    /// is none.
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

    public List<ForceBase> getForces() => forces;
}
