using System.Numerics;

namespace Kestrane.Game.Engine;

/// <summary>Plane and space geometry.</summary>
public static class HalperMath
{
    /// <summary>The projection of <paramref name="p"/> on the line through <paramref name="a"/> and <paramref name="b"/> (which must differ).</summary>
    public static Vector2 solvePointProjection(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        return a + ab * (Vector2.Dot(p - a, ab) / ab.LengthSquared());
    }

    /// <summary>The point of the segment from <paramref name="a"/> to <paramref name="b"/> nearest to <paramref name="p"/>.</summary>
    public static Vector3 solvePointProjectionSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq == 0f) return a;
        var s = Vector3.Dot(p - a, ab) / lengthSq;
        if (s < 0f) return a;
        if (s > 1f) return b;
        return a + s * ab;
    }

    public static bool same_sign(float a, float b) => a * b >= 0f;

    /// <summary>Whether segments p1-p2 and p3-p4 cross; each coordinate of the point is rounded half a unit away from p1.</summary>
    public static bool LineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        var a = p2 - p1;
        var b = p3 - p4;
        var c = p1 - p3;

        if (!rangesOverlap(p1.X, p2.X, a.X, p3.X, p4.X, b.X)) return false;
        if (!rangesOverlap(p1.Y, p2.Y, a.Y, p3.Y, p4.Y, b.Y)) return false;

        var d = b.Y * c.X - b.X * c.Y;
        var e = a.X * c.Y - a.Y * c.X;
        var f = a.Y * b.X - a.X * b.Y;
        if (f > 0f)
        {
            if (d < 0f || d > f || e < 0f || e > f) return false;
        }
        else if (f == 0f || d > 0f || d < f || e > 0f || e < f)
        {
            return false;
        }

        intersection = new Vector2(p1.X + offset(a.X * d, f), p1.Y + offset(a.Y * d, f));
        return true;
    }

    private static float offset(float n, float f) => (n + (same_sign(n, f) ? f / 2f : -f / 2f)) / f;

    // Bounding-box test on one axis: the first segment ordered by the sign of its delta, the second by the sign of its reversed delta.
    private static bool rangesOverlap(float p1, float p2, float aDelta, float p3, float p4, float bDelta)
    {
        float low1, high1;
        if (aDelta < 0f) { low1 = p2; high1 = p1; }
        else { high1 = p2; low1 = p1; }
        if (bDelta > 0f)
        {
            if (high1 < p4 || p3 < low1) return false;
        }
        else if (high1 < p3 || p4 < low1)
        {
            return false;
        }
        return true;
    }

    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        var w = linePoint2 - linePoint1;
        var c12 = Vector3.Cross(lineVec1, lineVec2);
        var c32 = Vector3.Cross(w, lineVec2);
        var planar = Vector3.Dot(w, c12);
        if (MathF.Abs(planar) < 0.0001f && c12.LengthSquared() > 0.0001f)
        {
            var s = Vector3.Dot(c32, c12) / c12.LengthSquared();
            intersection = linePoint1 + lineVec1 * s;
            return true;
        }
        intersection = Vector3.Zero;
        return false;
    }

    public static Vector2 GetIntersectionPointCoordinates(Vector2 A1, Vector2 A2, Vector2 B1, Vector2 B2)
    {
        var t = (B2.X - B1.X) * (A2.Y - A1.Y) - (B2.Y - B1.Y) * (A2.X - A1.X);
        if (t == 0f) return Vector2.Zero;
        var mu = ((A1.X - B1.X) * (A2.Y - A1.Y) - (A1.Y - B1.Y) * (A2.X - A1.X)) / t;
        return B1 + (B2 - B1) * mu;
    }

    /// <summary>One step of a critically damped spring from <paramref name="current"/> toward <paramref name="target"/>,
    /// never overshooting it; <paramref name="velocity"/> carries the spring's speed between steps.</summary>
    public static float smoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        var output = smoothDampFree(current, target, ref velocity, smoothTime, deltaTime);
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>The same spring step, allowed to overshoot the target.</summary>
    public static float smoothDampFree(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
