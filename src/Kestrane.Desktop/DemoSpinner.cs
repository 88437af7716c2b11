using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>Turns its object about Z at a steady rate; shows that the frame loop runs.</summary>
internal sealed class DemoSpinner : Behaviour
{
    /// <summary>Radians per second, counter-clockwise.</summary>
    public float Speed = MathF.PI / 2f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed * FrameTime.DeltaTime);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}
