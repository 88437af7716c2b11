/*
 * Answers ray casts and overlap tests for 3D colliders from one immutable world-space value.
 * Colliders build it through the Box and Capsule factories at each query, and Sphere serves probes
 * and the round ends of capsules. CastRay and Overlaps look at the two kind flags and branch to
 * the matching geometry, testing for a capsule first. The box code works by projecting onto the
 * three axes, so it depends on the factories having stored unit axes with their lengths moved into
 * Half. Touching counts as overlapping, while a ray that starts inside or on the surface gives no
 * hit.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Physics;

/// <summary>A collider's volume in world space: an oriented box (centre, three unit axes, half sizes), a sphere, or a
/// capsule (a segment along <see cref="AxisY"/> of half length <c>Half.Y</c> around the centre, grown by the radius).</summary>
internal readonly struct ColliderShape
{
    /// <summary>
    /// The factories set at most one of the two flags; with neither set, the shape is a box.
    /// </summary>
    public readonly bool IsSphere;
    public readonly bool IsCapsule;
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    /// <summary>
    /// Its meaning depends on the kind: half sizes along the axes for a box, the radius three times
    /// for a sphere, and for a capsule the half length of the segment in Y, without the round ends,
    /// and 0 elsewhere.
    /// </summary>
    public readonly Vector3 Half;
    public readonly float Radius;

    private ColliderShape(bool isSphere, Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half, float radius, bool isCapsule = false)
    {
        IsSphere = isSphere;
        IsCapsule = isCapsule;
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
        Radius = radius;
    }

    public static ColliderShape Sphere(Vector3 center, float radius)
        => new(true, center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius), radius);

    /// <summary>A capsule whose segment runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static ColliderShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var axis = b - a;
        var length = axis.Length();
        // A segment with no length has no direction, so the up axis stands in and the capsule acts
        // as a sphere. AxisX and AxisZ stay the world axes whatever the direction, so they form no
        // frame with AxisY.
        var dir = length > 1e-12f ? axis / length : Vector3.UnitY;
        return new ColliderShape(false, (a + b) / 2f, Vector3.UnitX, dir, Vector3.UnitZ, new Vector3(0f, length / 2f, 0f), radius, isCapsule: true);
    }

    public Vector3 SegmentStart => Center - AxisY * Half.Y;

    public Vector3 SegmentEnd => Center + AxisY * Half.Y;

    /// <summary>The box of local centre and size under the matrix (rows are the local axes in world space).</summary>
    public static ColliderShape Box(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        var center = Vector3.Transform(localCenter, m);
        // Each row's length is the object's scale along that axis, so scale ends up in the half
        // size: a row of length 3 and a local size of 2 give a half size of 3. Abs makes a
        // negative size act like a positive one.
        var x = new Vector3(m.M11, m.M12, m.M13) * (MathF.Abs(localSize.X) / 2f);
        var y = new Vector3(m.M21, m.M22, m.M23) * (MathF.Abs(localSize.Y) / 2f);
        var z = new Vector3(m.M31, m.M32, m.M33) * (MathF.Abs(localSize.Z) / 2f);
        var half = new Vector3(x.Length(), y.Length(), z.Length());
        // An axis flattened to zero length can't be normalised, so it takes the matching world
        // axis and keeps a half size of 0.
        return new ColliderShape(false, center, Unit(x, Vector3.UnitX), Unit(y, Vector3.UnitY), Unit(z, Vector3.UnitZ), half, 0f);
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public Bounds Bounds
    {
        get
        {
            if (IsSphere) return new Bounds(Center, new Vector3(Radius * 2f));
            // The segment's reach on each world axis plus the radius: an upright capsule with
            // Half.Y 0.5 and radius 0.5 gets the size (1, 2, 1).
            if (IsCapsule) return new Bounds(Center, (Vector3.Abs(AxisY) * Half.Y + new Vector3(Radius)) * 2f);
            // Each world extent sums what the three box axes contribute to it, which gives the
            // tightest world-aligned box around a rotated one.
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new Bounds(Center, e * 2f);
        }
    }

    /// <summary>The first entry of a ray (unit direction) into the shape grown by <paramref name="inflate"/>.
    /// A ray that starts inside does not hit.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float inflate, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // This has to come before the box code, which would read the capsule's zero X and Z half
        // sizes as a box without width.
        if (IsCapsule) return CastCapsule(origin, direction, Radius + inflate, out distance, out normal);
        if (IsSphere)
        {
            var r = Radius + inflate;
            var oc = origin - Center;
            // Positive only when the origin is outside. From 5 units away, heading straight at a
            // sphere of radius 1, c is 24, b is -5 and disc is 1, so the distance is 5 - 1 = 4.
            var c = Vector3.Dot(oc, oc) - r * r;
            if (c <= 0f) return false;
            var b = Vector3.Dot(oc, direction);
            // A positive b means the ray is heading away from the centre, and from outside it
            // can't come back.
            if (b > 0f) return false;
            var disc = b * b - c;
            if (disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            var point = origin + direction * distance;
            normal = SafeNormal(point - Center, -direction);
            return true;
        }
        var p = origin - Center;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var u = Axis(i);
            var h = HalfOf(i) + inflate;
            var o = Vector3.Dot(p, u);
            var d = Vector3.Dot(direction, u);
            // A ray parallel to this pair of faces never crosses them, so it either misses
            // outright or leaves the range to the other axes; dividing by d would blow up.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The ray is inside the box only while it is between all three pairs of faces, so the
            // latest entry and the earliest exit count. The axis of the latest entry supplies the
            // normal.
            if (t1 > tMin)
            {
                tMin = t1;
                entryAxis = i;
                entrySign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative tMin means that the ray starts inside the box or that the box lies behind it.
        if (tMax < 0f || tMin < 0f || entryAxis < 0) return false;
        distance = tMin;
        normal = Axis(entryAxis) * entrySign;
        return true;
    }

    public bool Overlaps(in ColliderShape other)
    {
        // Capsules go first because the tests below would take one for a box.
        if (IsCapsule || other.IsCapsule) return CapsuleOverlaps(this, other);
        if (IsSphere && other.IsSphere)
        {
            var r = Radius + other.Radius;
            return Vector3.DistanceSquared(Center, other.Center) <= r * r;
        }
        if (IsSphere) return other.ContainsSphere(Center, Radius);
        if (other.IsSphere) return ContainsSphere(other.Center, other.Radius);
        return BoxesOverlap(this, other);
    }

    /// <summary>Whether a sphere touches this box.</summary>
    private bool ContainsSphere(Vector3 center, float radius)
    {
        var p = center - Center;
        var sum = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = Vector3.Dot(p, Axis(i));
            var h = HalfOf(i);
            // Only the part of the offset beyond a face adds distance. With half sizes of 1, a
            // sphere centred at (2, 2, 0) has a squared distance of 1 + 1 = 2, so radius 1 misses
            // and radius 1.5 touches.
            var excess = MathF.Abs(o) - h;
            if (excess > 0f) sum += excess * excess;
        }
        return sum <= radius * radius;
    }

    // Separating axes: the 3 + 3 face normals and the 9 edge cross products.
    private static bool BoxesOverlap(in ColliderShape a, in ColliderShape b)
    {
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(a, b, a.Axis(i), t)) return false;
            if (Separated(a, b, b.Axis(i), t)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Parallel edges give a cross product with no usable direction, and normalising it
                // would yield NaN. The face normals already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(a, b, Vector3.Normalize(axis), t)) return false;
            }
        }
        return true;
    }

    private static bool Separated(in ColliderShape a, in ColliderShape b, Vector3 axis, Vector3 t)
    {
        // The reach of each box from its centre along the axis. Two reaches of 1 leave a gap when
        // the centres are 2.5 apart along it, but not at exactly 2, where the boxes touch.
        var ra = MathF.Abs(Vector3.Dot(a.AxisX, axis)) * a.Half.X + MathF.Abs(Vector3.Dot(a.AxisY, axis)) * a.Half.Y + MathF.Abs(Vector3.Dot(a.AxisZ, axis)) * a.Half.Z;
        var rb = MathF.Abs(Vector3.Dot(b.AxisX, axis)) * b.Half.X + MathF.Abs(Vector3.Dot(b.AxisY, axis)) * b.Half.Y + MathF.Abs(Vector3.Dot(b.AxisZ, axis)) * b.Half.Z;
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }

    private bool CastCapsule(Vector3 origin, Vector3 direction, float r, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var a = SegmentStart;
        var b = SegmentEnd;
        // An origin within the capsule must be ruled out here, or a ray starting in one part could
        // report its entry into another part as a hit.
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(a, b, origin)) <= r * r) return false;
        var best = float.PositiveInfinity;
        // The side: an infinite cylinder about the axis, kept where the hit lies between the ends.
        var axis = AxisY;
        var oc = origin - a;
        // Removing the components along the axis turns the cylinder test into a circle test in the
        // plane across it.
        var dPerp = direction - axis * Vector3.Dot(direction, axis);
        var oPerp = oc - axis * Vector3.Dot(oc, axis);
        var qa = Vector3.Dot(dPerp, dPerp);
        // A ray along the axis never crosses the side, so the end spheres alone decide.
        if (qa > 1e-12f)
        {
            var qb = 2f * Vector3.Dot(dPerp, oPerp);
            var qc = Vector3.Dot(oPerp, oPerp) - r * r;
            var disc = qb * qb - 4f * qa * qc;
            if (disc >= 0f)
            {
                var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                var along = Vector3.Dot(oc + direction * t, axis);
                if (t >= 0f && along >= 0f && along <= Half.Y * 2f) best = t;
            }
        }
        // The spheres cover rays that enter past the ends of the segment. The smallest of the
        // three distances is where the ray enters the whole capsule.
        if (Sphere(a, r).CastRay(origin, direction, 0f, out var ta, out _) && ta < best) best = ta;
        if (Sphere(b, r).CastRay(origin, direction, 0f, out var tb, out _) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var point = origin + direction * best;
        // Measuring from the nearest point of the segment gives the right normal on the side and
        // on both round ends.
        normal = SafeNormal(point - ClosestOnSegment(a, b, point), -direction);
        return true;
    }

    private static bool CapsuleOverlaps(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsCapsule && b.IsCapsule)
        {
            var (p, q) = ClosestBetweenSegments(a.SegmentStart, a.SegmentEnd, b.SegmentStart, b.SegmentEnd);
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(p, q) <= r * r;
        }
        var capsule = a.IsCapsule ? a : b;
        var other = a.IsCapsule ? b : a;
        var s0 = capsule.SegmentStart;
        var s1 = capsule.SegmentEnd;
        if (other.IsSphere)
        {
            var r = capsule.Radius + other.Radius;
            return Vector3.DistanceSquared(ClosestOnSegment(s0, s1, other.Center), other.Center) <= r * r;
        }
        // Segment against box: alternate projections onto the two convex sets converge to their closest pair.
        var onSegment = ClosestOnSegment(s0, s1, other.Center);
        var inBox = other.ClosestInBox(onSegment);
        // Each round moves one point, then the other, to its nearest place, so the gap can't grow.
        // The fixed count of 16 bounds the cost, and the result is an approximation.
        for (var i = 0; i < 16; i++)
        {
            onSegment = ClosestOnSegment(s0, s1, inBox);
            inBox = other.ClosestInBox(onSegment);
        }
        return Vector3.DistanceSquared(onSegment, inBox) <= capsule.Radius * capsule.Radius;
    }

    private Vector3 ClosestInBox(Vector3 p)
    {
        var d = p - Center;
        var q = Center;
        for (var i = 0; i < 3; i++)
        {
            var u = Axis(i);
            var h = HalfOf(i);
            // Clamping each axis on its own finds the nearest point because the axes are
            // perpendicular; a point inside comes back unchanged.
            q += u * Math.Clamp(Vector3.Dot(d, u), -h, h);
        }
        return q;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var l = ab.LengthSquared();
        // A segment with no length would divide by zero, and either end is the answer.
        if (l < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    /// <summary>
    /// Finds s and t, the fractions from 0 to 1 along the first and second segment, at which the
    /// two are closest. The early branches handle segments shrunk to a point.
    /// </summary>
    private static (Vector3, Vector3) ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return (p1, p2);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the clamping
                // below corrects it. For x from 0 to 4 against x from 6 to 10, t comes out as
                // -1.5, is set to 0, and s becomes 1.5 clamped to 1, pairing 4 with 6.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is moved to an end of the second segment, the earlier s no longer fits,
                // so s is solved again for that end point.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return (p1 + d1 * s, p2 + d2 * t);
    }
}
