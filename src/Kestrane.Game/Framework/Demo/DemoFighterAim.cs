using System.Numerics;
using Kestrane.Platform.Frames;
using qor.character;
using qor.input;

namespace Kestrane.Game.Framework.Demo;

/// <summary>The demo fighter's aim: A held or released (said in the log), and a stick that sweeps the throw's
/// elevation between <see cref="minElevation"/> and <see cref="maxElevation"/> degrees, toward the side it faces, once
/// every <see cref="sweepTime"/> seconds.</summary>
public class DemoFighterAim : CapacityAim
{
    public float minElevation = 30f;
    public float maxElevation = 70f;
    public float sweepTime = 4f;
    private float _clock;

    public override Vector2 getJoystickVector()
    {
        _clock += FrameTime.DeltaTime;
        var phase = sweepTime > 0f ? _clock / sweepTime % 1f : 0f;
        var elevation = (minElevation + (maxElevation - minElevation) * (1f - MathF.Abs(phase * 2f - 1f))) * MathF.PI / 180f;
        var facing = _move is not null && _move.lastDirection.X < 0f ? -1f : 1f;
        return new Vector2(facing * MathF.Cos(elevation), MathF.Sin(elevation));
    }

    public override bool pressed_aim() => _owner.input.get<InputKeyAim>().pressed_aim;

    public override bool release_aim() => _owner.input.get<InputKeyAim>().released_aim;

    public override void onAimPress() => Kestrane.Platform.Logging.Log.Info("demo aim held at " + MathF.Round(_angle) + "°", this);

    public override void onAimRelease() => Kestrane.Platform.Logging.Log.Info("demo aim let go at " + MathF.Round(_angle) + "°", this);

    /// <summary>The aimed direction, of unit length.</summary>
    public Vector2 getAimDirection()
    {
        var a = _angle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
