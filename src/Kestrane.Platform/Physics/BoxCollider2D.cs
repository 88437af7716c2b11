/*
 * Answers point, ray and bounds queries for a rectangle, computed afresh from its object's
 * transform at each call, so a moved object needs no update step. Bounds carries the corners out
 * to world space, while OverlapPoint and CastRay carry the query into local space through the
 * inverse matrix, where the rectangle is axis-aligned and, once Offset is subtracted, centred on
 * zero. Physics2D passes CastRay a unit direction and keeps the nearest hit, whereas OverlapArea
 * compares Bounds alone.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Physics;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, in its object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units (before the object's scale).</summary>
    public Vector2 Size = Vector2.One;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var h = Vector2.Abs(Size) / 2f;
            // All four corners are needed because rotation can make any of them the extreme: a
            // unit square turned 45 degrees spans about 1.41 each way.
            var a = Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y - h.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y + h.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(Offset.X - h.X, Offset.Y + h.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(Offset.X + h.X, Offset.Y - h.Y, 0f), m);
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
            var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            var z = Transform.Position.Z;
            return Bounds.FromMinMax(min with { Z = z }, max with { Z = z });
        }
    }

    /// <inheritdoc />
    public override bool OverlapPoint(Vector2 point)
    {
        // A matrix with no inverse, such as one with a zero scale, contains no point.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        var l = ToLocal(inv, point, Transform.Position.Z) - Offset;
        var h = Vector2.Abs(Size) / 2f;
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y;
    }

    // The ray is taken into local space with its direction unnormalised, so the parameter stays the world distance.
    internal override bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var z = Transform.Position.Z;
        var o = ToLocal(inv, origin, z) - Offset;
        var e = ToLocal(inv, origin + direction, z) - Offset - o;
        var h = Vector2.Abs(Size) / 2f;
        // Starting inside counts as a hit at distance 0, with the reversed direction as normal,
        // both set above.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y) return true;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 2; i++)
        {
            var oi = i == 0 ? o.X : o.Y;
            var di = i == 0 ? e.X : e.Y;
            var hi = i == 0 ? h.X : h.Y;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            // With half size 0.5, origin -2 and step 1, the ray is between the two edges from 1.5
            // to 2.5, and sign -1 marks the low edge.
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f) return false;
        distance = tMin;
        var local = axis == 0 ? new Vector3(sign, 0f, 0f) : new Vector3(0f, sign, 0f);
        // Normals go through the inverse transpose, which keeps them perpendicular to the edge
        // under unequal scales.
        var world = Vector3.TransformNormal(local, Matrix4x4.Transpose(inv));
        var n = new Vector2(world.X, world.Y);
        normal = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : -direction;
        return true;
    }
}
