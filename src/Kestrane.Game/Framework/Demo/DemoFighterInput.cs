using System.Numerics;
using qor.capacities;
using qor.character;
using qor.forces;
using qor.input;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// The demo fighter's legs: the arrow keys (or Q and D) run it left and right; until one is pressed an autopilot runs
/// it back and forth between <see cref="patrolMin"/> and <see cref="patrolMax"/>. Adds the demo's own weight to the
/// movement's gravity, and respawns the fighter when it falls below <see cref="fallLimit"/>.
/// </summary>
public class DemoFighterInput : CapacityInput
{
    public const string WeightForce = "weight";

    public float runSpeed = 3f;
    public float weight = 19f;
    public bool autoPilot = true;
    public float patrolMin = -6f;
    public float patrolMax = 6f;
    public float fallLimit = -8f;
    protected CapacityMovement? _move;
    protected InputKeyTopDown? _keys;
    private int _patrolDirection = 1;

    public override void setupCapacity()
    {
        base.setupCapacity();
        _move = _owner.getCapacity<CapacityMovement>();
        _keys = _owner.input.get<InputKeyTopDown>();
        _move?.addForce(new ForceConstant(WeightForce, new Vector2(0f, -weight)));
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        if (_move is null || _keys is null) return;
        if (_keys.pressingAnyHorizontalKey) autoPilot = false;
        var x = Transform.Position.X;
        int direction;
        if (autoPilot)
        {
            if (x >= patrolMax) _patrolDirection = -1;
            else if (x <= patrolMin) _patrolDirection = 1;
            direction = _patrolDirection;
        }
        else direction = _keys.getDirection();
        if (direction != 0) _move.addInstant(direction * runSpeed, 0f);
        if (Transform.Position.Y < fallLimit) _character?.Respawn(null);
    }
}
