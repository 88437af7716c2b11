/*
 * Turns the pressed arrow keys into instant velocity and leaves the actual move to the inherited
 * late update. Set-up and update replace the base versions without calling them, which is what
 * keeps out gravity, force stepping and friction. Each update reads the keys, eases or copies them
 * into solvedDirection, remembers the facing and adds the scaled result.
 */
using System.Numerics;
using qor.input;
using qor.world;

namespace qor.capacities;

/// <summary>
/// The movement of top-down games: the arrow keys give a direction, eased by <see cref="progressiveSpeed"/> per update
/// when it is not 0 and clamped to <see cref="clampMagnitudeSpeed"/>, times <see cref="moveSpeed"/>. No gravity and no
/// forces; the item stays inside the game space.
/// </summary>
public class CapacityTopDownMovement : CapacityMovement
{
    public Vector2 direction;
    public Vector2 solvedDirection;
    public float progressiveSpeed;
    public float clampMagnitudeSpeed;
    public float moveSpeed = 1f;
    protected InputKeyTopDown? _inputLocal;
    protected GameSpace? _gameSpace;

    public override void build()
    {
        base.build();
        lastDirection = new Vector2(1f, 0f);
        progressiveSpeed = 0f;
        clampMagnitudeSpeed = 1f;
    }

    /// <summary>
    /// Call it after build, which writes 0 and 1 over both values. Returns the capacity itself for
    /// chaining.
    /// </summary>
    public CapacityTopDownMovement setup(float progressiveSpeed, float clampSpeed)
    {
        this.progressiveSpeed = progressiveSpeed;
        clampMagnitudeSpeed = clampSpeed;
        return this;
    }

    public override void setupCapacity()
    {
        _inputLocal = _owner.input.get<InputKeyTopDown>();
        _gameSpace = GameSpace.get();
    }

    public override void updateCapacity()
    {
        direction = getInputMovement();
        if (progressiveSpeed != 0f)
        {
            // Eases each axis by a fixed amount per update, not per second: at 0.25, pressing
            // right gives 0.25, 0.5, 0.75, then 1. Releasing the key eases back the same way.
            solvedDirection.X = step(solvedDirection.X, direction.X, progressiveSpeed);
            solvedDirection.Y = step(solvedDirection.Y, direction.Y, progressiveSpeed);
            var len = solvedDirection.Length();
            // Shortens the vector but keeps its angle: with a limit of 1, (1, 1) becomes about
            // (0.71, 0.71).
            if (len > clampMagnitudeSpeed && len > 0f) solvedDirection *= clampMagnitudeSpeed / len;
        }
        else solvedDirection = direction;
        // Skipped without input, so the item keeps facing where it last went.
        if (direction != Vector2.Zero) lastDirection = direction;
        instantVelocity += solvedDirection * moveSpeed;
        if (_gameSpace is not null) _owner.forceWithinBounds(_gameSpace.offsetSpace);
    }

    public virtual Vector2 getInputMovement()
    {
        if (_inputLocal is null) return Vector2.Zero;
        // With opposite keys held, left wins over right and up wins over down.
        var x = _inputLocal.pressing_left ? -1f : _inputLocal.pressing_right ? 1f : 0f;
        var y = _inputLocal.pressing_up ? 1f : _inputLocal.pressing_down ? -1f : 0f;
        return new Vector2(x, y);
    }

    public Vector2 getLastDirection() => lastDirection;

    public Vector2 getDirection() => solvedDirection;

    /// <summary>
    /// Does nothing, so teleporting or respawning keeps the facing and both velocities.
    /// </summary>
    public override void clean() { }

    private static float step(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
