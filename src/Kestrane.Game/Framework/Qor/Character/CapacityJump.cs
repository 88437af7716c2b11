using qor.capacities;
using qor.logic;
using qor.sound;

namespace qor.character;

/// <summary>
/// A jump: an impulse of (0, <see cref="getJumpPower"/>) on the persistent velocity when grounded. <see cref="onJump"/>
/// is raised on every press, also in the air where nothing else happens.
/// </summary>
public abstract class CapacityJump : LogicCapacity
{
    public const string JumpSound = "PlayerJump";

    protected CapacityCollision? _collision;
    protected CapacityMovement? _move;
    public bool grounded;
    public bool jumping;
    public event Action? onJump;

    public override void setupCapacity()
    {
        base.setupCapacity();
        _collision = _owner.GetComponent<CapacityCollision>();
        _move = _owner.GetComponent<CapacityMovement>();
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        grounded = _collision is not null && _collision.touching_ground;
        if (grounded && jumping) jumping = false;
        if (pressJump()) solveJump();
    }

    public void solveJump()
    {
        onJump?.Invoke();
        if (_collision is null || !_collision.touching_ground) return;
        jumping = true;
        _move?.addVelocity(0f, getJumpPower());
        soundPlayJump();
    }

    public abstract bool pressJump();

    public virtual float getJumpPower() => 1f;

    public virtual void soundPlayJump() => SoundManager.playOneShot(JumpSound);
}
