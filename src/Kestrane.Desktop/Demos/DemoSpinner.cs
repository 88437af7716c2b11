using System.Numerics;
using Kestrane.Game.Engine;

namespace Kestrane.Desktop;

/// <summary>Turns its object about Z at a steady rate on the engine manager's clock; shows that the engine runs.</summary>
internal sealed class DemoSpinner : EngineObject
{
    /// <summary>Radians per second, counter-clockwise.</summary>
    public float Speed = MathF.PI / 2f;

    public override void setup()
    {
        base.setup();
        EngineManager.manager!.subscribe(this);
    }

    public override void updateEngine()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed * GameTime.deltaTime);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}
