using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Physics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger of the object's x and y scales scales the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in local units.</summary>
    public float Radius = 0.5f;

    /// <summary>The centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, s.Y);
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var r = WorldRadius;
            return new Bounds(new Vector3(WorldCenter, Transform.Position.Z), new Vector3(r * 2f, r * 2f, 0f));
        }
    }

    /// <inheritdoc />
    public override bool OverlapPoint(Vector2 point)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) <= r * r;
    }

    internal override bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        var c = WorldCenter;
        var r = WorldRadius;
        var oc = origin - c;
        var k = Vector2.Dot(oc, oc) - r * r;
        if (k <= 0f) return true;
        var b = Vector2.Dot(oc, direction);
        if (b > 0f) return false;
        var disc = b * b - k;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        var n = origin + direction * distance - c;
        normal = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : -direction;
        return true;
    }
}
