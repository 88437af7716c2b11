using System.Numerics;

namespace Kestrane.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in its object's local space; the largest axis of the
/// object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in local space.</summary>
    public Vector3 Center;

    /// <summary>The radius in local units.</summary>
    public float Radius = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override ColliderShape GetShape() => ColliderShape.Sphere(Transform.TransformPoint(Center), WorldRadius);
}
