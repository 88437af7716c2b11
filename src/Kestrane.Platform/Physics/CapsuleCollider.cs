using System.Numerics;

namespace Kestrane.Platform.Physics;

/// <summary>
/// A capsule around <see cref="Center"/> in its object's local space: <see cref="Height"/> tip to tip along the local axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z), rounded with <see cref="Radius"/>. The scale along that axis scales the height;
/// the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The capsule's centre in local space.</summary>
    public Vector3 Center;

    /// <summary>The radius in local units.</summary>
    public float Radius = 0.5f;

    /// <summary>The length from tip to tip in local units (at least twice the radius).</summary>
    public float Height = 2f;

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction = 1;

    internal override ColliderShape GetShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var scale = Vector3.Abs(Transform.LossyScale);
        var along = Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        var across = Direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        var radius = MathF.Abs(Radius) * across;
        var centre = Vector3.Transform(Center, m);
        var worldAxis = Vector3.TransformNormal(axis, m);
        var length = worldAxis.Length();
        worldAxis = length > 1e-12f ? worldAxis / length : Vector3.UnitY;
        var half = MathF.Max(MathF.Abs(Height) * along / 2f - radius, 0f);
        return ColliderShape.Capsule(centre - worldAxis * half, centre + worldAxis * half, radius);
    }
}
