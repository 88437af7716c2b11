using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using qor.character;
using qor.input;
using qor.logic;

namespace Kestrane.Game.Framework.Demo;

/// <summary>The demo fighter's swing: Left Shift (held, it holds the first frame), or every
/// <see cref="autoAttackEvery"/> seconds while the autopilot runs; swings toward the side it last ran to.</summary>
public class DemoFighterAttack : CapacityAttack
{
    public float interruptTime = 0.15f;
    public float autoAttackEvery = 2f;
    private float _clock;

    public override float getInterruptTime() => interruptTime;

    public override bool pressedAttack()
    {
        if (_owner.input.get<InputKeyAttack>().pressed_attack) return true;
        var pilot = _owner.getCapacity<DemoFighterInput>();
        if (pilot is null || !pilot.autoPilot) return false;
        _clock += FrameTime.DeltaTime;
        if (_clock < autoAttackEvery) return false;
        _clock = 0f;
        return true;
    }

    public override bool releasedAttack() => !PointerInput.GetKey(Key.LeftShift);

    public override string getAttackDirectionName() => _move is not null && _move.lastDirection.X < 0f ? "left" : "right";

    public override void HitBySomething(LogicCapacity attacker) { }
}
