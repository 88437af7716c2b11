using System.Numerics;
using Kestrane.Game.Engine;
using qor.capacities;
using qor.logic;

namespace qor.character;

/// <summary>Turns a stick vector into an angle in degrees from the facing side: 0 along the right, 180 along the left,
/// 90 straight up. A stick shorter than 0.25 points along the facing side.</summary>
public abstract class CapacityAim : LogicCapacity
{
    public const float StickDeadZone = 0.25f;

    protected CapacityMovement? _move;
    public float _angle;

    public override void setupCapacity()
    {
        base.setupCapacity();
        if (_character is null) Debug.LogError(Name + " need character logic", this);
        _move = _owner.GetComponent<CapacityMovement>();
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        _angle = getStickAngle();
        if (pressed_aim()) onAimPress();
        else if (release_aim()) onAimRelease();
    }

    public float getStickAngle()
    {
        var v = getJoystickVector();
        var left = _move is not null && (int)_move.lastDirection.X < 0;
        var reference = left ? -Vector2.UnitX : Vector2.UnitX;
        if (v.Length() > StickDeadZone) return ComputeSignedAngle(reference, v);
        return left ? 180f : 0f;
    }

    /// <summary>The unsigned angle, negated when the cross product's z is negative, plus 180 when from points left.</summary>
    public static float ComputeSignedAngle(Vector2 from, Vector2 to)
    {
        var denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        var angle = denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f)) * 180f / MathF.PI;
        var cross = from.X * to.Y - from.Y * to.X;
        if (cross < 0f) angle = -angle;
        if (from.X < 0f) angle += 180f;
        return angle;
    }

    public abstract void onAimPress();

    public abstract void onAimRelease();

    public abstract Vector2 getJoystickVector();

    public abstract bool pressed_aim();

    public abstract bool release_aim();

    public float getAngle() => _angle;
}
