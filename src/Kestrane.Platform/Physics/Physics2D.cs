using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Physics;

/// <summary>
/// 2D queries on the x/y plane against the enabled 2D colliders of the running runtime. A ray that starts inside a collider
/// hits it at distance 0 (its point is the origin); a ray with a zero direction finds the first collider containing its origin.
/// Between hits at the same distance, the collider enabled first wins. A ray that meets a collider within
/// <see cref="ContactOffset"/> of its origin counts as starting on it (distance 0), so a shape moved onto a contact
/// by a ray's distance stays in touch despite rounding.
/// </summary>
public static class Physics2D
{
    /// <summary>Hits nearer than this (world units) are reported at distance 0, at the ray's origin.</summary>
    public const float ContactOffset = 1e-5f;

    /// <summary>The mask of every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Physics3D.DefaultRaycastLayers;

    /// <summary>The nearest collider on the layers of <paramref name="layerMask"/> a ray meets within <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var colliders = Runtime.Require().PhysicsWorld.Colliders2D;
        var length = direction.Length();
        if (!(distance >= 0f)) return default;
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            var inside = OverlapPoint(origin, layerMask);
            return inside is null ? default : new RaycastHit2D(inside, origin, Vector2.Zero, 0f);
        }
        var dir = direction / length;
        RaycastHit2D best = default;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!PhysicsLayers.Contains(layerMask, c.GameObject.Layer)) continue;
            if (!c.CastRay(origin, dir, out var d, out var n) || d > distance || d >= bestDistance) continue;
            if (d < ContactOffset) d = 0f;
            bestDistance = d;
            best = new RaycastHit2D(c, origin + dir * d, n, d);
        }
        return best;
    }

    /// <summary>The first collider on the layers of <paramref name="layerMask"/> that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var colliders = Runtime.Require().PhysicsWorld.Colliders2D;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (PhysicsLayers.Contains(layerMask, c.GameObject.Layer) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    /// <summary>Appends every collider on the layers of <paramref name="layerMask"/> whose world bounds meet the box from
    /// <paramref name="min"/> to <paramref name="max"/>, and returns how many it appended.</summary>
    public static int OverlapArea(Vector2 min, Vector2 max, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        var colliders = Runtime.Require().PhysicsWorld.Colliders2D;
        var added = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!PhysicsLayers.Contains(layerMask, c.GameObject.Layer)) continue;
            var b = c.Bounds;
            if (b.Min.X > hi.X || b.Max.X < lo.X || b.Min.Y > hi.Y || b.Max.Y < lo.Y) continue;
            results.Add(c);
            added++;
        }
        return added;
    }

    /// <summary>Whether the x/y extents of two boxes meet (edges included).</summary>
    public static bool BoundsOverlap(Bounds a, Bounds b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;
}
