using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// Cuts a polygon with holes into triangles by ear clipping: each hole is first joined to the outline by a bridge from its
/// rightmost point to a visible outline point, which makes one simple polygon. Triangles come out counter-clockwise.
/// </summary>
internal static class PolygonTriangulator
{
    private const float Epsilon = 1e-7f;

    // Ways to turn the plane before cutting: a bridge choice that leaves the clipping stuck in one is unlikely in another.
    private static readonly Func<Vector2, Vector2>[] Turns =
    [
        static p => p,
        static p => new Vector2(-p.X, p.Y),
        static p => new Vector2(p.Y, p.X),
        static p => new Vector2(-p.Y, -p.X),
        static p => new Vector2(p.X, -p.Y),
        static p => new Vector2(-p.X, -p.Y),
    ];

    /// <summary>Appends triangles (three point indices each, into <paramref name="points"/>) to <paramref name="triangles"/>.
    /// The points list receives the outline then each hole. Returns an error text, or null.</summary>
    public static string? Triangulate(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<Vector2> points, List<int> triangles)
    {
        string? error = null;
        var first = points.Count;
        var firstTriangle = triangles.Count;
        foreach (var turn in Turns)
        {
            var turnedOutline = Array.ConvertAll(outline, p => turn(p));
            var turnedHoles = new List<Vector2[]>(holes.Count);
            foreach (var hole in holes) turnedHoles.Add(hole is null ? null! : Array.ConvertAll(hole, p => turn(p)));
            error = TriangulateOnce(turnedOutline, turnedHoles, points, triangles);
            if (error is null)
            {
                // Back to the authored points; a mirroring turn reversed the winding.
                points.RemoveRange(first, points.Count - first);
                points.AddRange(outline);
                foreach (var hole in holes) points.AddRange(hole);
                for (var t = firstTriangle; t < triangles.Count; t += 3)
                    if (Cross(points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]) < 0f)
                        (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
                return null;
            }
            points.RemoveRange(first, points.Count - first);
            triangles.RemoveRange(firstTriangle, triangles.Count - firstTriangle);
            if (!error.StartsWith("the polygon crosses", StringComparison.Ordinal)) return error;
        }
        return error;
    }

    private static string? TriangulateOnce(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<Vector2> points, List<int> triangles)
    {
        if (outline.Length < 3) return $"the outline has {outline.Length} points; it needs at least 3";
        if (MathF.Abs(SignedArea(outline)) < Epsilon) return "the outline has no area";

        var ring = new List<int>();
        var start = points.Count;
        points.AddRange(outline);
        var ccw = SignedArea(outline) > 0f;
        for (var i = 0; i < outline.Length; i++) ring.Add(start + (ccw ? i : outline.Length - 1 - i));

        var holeRings = new List<List<int>>();
        for (var h = 0; h < holes.Count; h++)
        {
            var hole = holes[h];
            if (hole is null || hole.Length < 3) return $"hole {h} has {hole?.Length ?? 0} points; it needs at least 3";
            var first = points.Count;
            points.AddRange(hole);
            // Holes run clockwise.
            var holeCcw = SignedArea(hole) > 0f;
            var r = new List<int>();
            for (var i = 0; i < hole.Length; i++) r.Add(first + (holeCcw ? hole.Length - 1 - i : i));
            holeRings.Add(r);
        }
        holeRings.Sort((a, b) => MaxX(points, b).CompareTo(MaxX(points, a)));
        foreach (var hole in holeRings)
        {
            var error = Bridge(points, ring, hole);
            if (error is not null) return error;
        }
        return Clip(points, ring, triangles);
    }

    private static float MaxX(List<Vector2> points, List<int> ring)
    {
        var m = float.NegativeInfinity;
        foreach (var i in ring) m = MathF.Max(m, points[i].X);
        return m;
    }

    private static string? Bridge(List<Vector2> points, List<int> ring, List<int> hole)
    {
        var mi = 0;
        for (var i = 1; i < hole.Count; i++)
            if (points[hole[i]].X > points[hole[mi]].X) mi = i;
        var m = points[hole[mi]];

        // The nearest outline edge crossed by a ray from m towards +x. Seen from inside, such an edge runs upward (the
        // region lies to the left of every edge); that also tells apart the two coincident edges of an earlier bridge.
        var bestX = float.PositiveInfinity;
        var edge = -1;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = points[ring[i]];
            var b = points[ring[(i + 1) % ring.Count]];
            if (b.Y <= a.Y || m.Y < a.Y || m.Y > b.Y) continue;
            var t = (m.Y - a.Y) / (b.Y - a.Y);
            var ix = a.X + t * (b.X - a.X);
            if (ix >= m.X && ix < bestX) { bestX = ix; edge = i; }
        }
        if (edge < 0) return "a hole is not inside its outline";

        var ea = ring[edge];
        var eb = ring[(edge + 1) % ring.Count];
        var hit = new Vector2(bestX, m.Y);
        // A ray that meets the edge at one of its ends sees that point; otherwise start from the end farther right.
        var candidate = Vector2.DistanceSquared(points[ea], hit) <= Epsilon ? edge
            : Vector2.DistanceSquared(points[eb], hit) <= Epsilon ? (edge + 1) % ring.Count
            : points[ea].X > points[eb].X ? edge : (edge + 1) % ring.Count;
        var p = points[ring[candidate]];
        if (Vector2.DistanceSquared(p, hit) > Epsilon)
        {
            // A ring point inside the triangle (m, hit, p) may hide p: take the one nearest in angle to the ray (then the
            // nearest), among the occurrences whose corner opens towards m.
            var bestTan = float.PositiveInfinity;
            var chosen = candidate;
            for (var i = 0; i < ring.Count; i++)
            {
                var q = points[ring[i]];
                if (q.X < m.X || q.X > p.X || q.X == m.X) continue;
                if (!InTriangle(q, m, hit, p) && !InTriangle(q, m, p, hit)) continue;
                var tan = MathF.Abs(m.Y - q.Y) / (q.X - m.X);
                if (!LocallyInside(points, ring, i, m)) continue;
                if (tan < bestTan || (tan == bestTan && q.X < points[ring[chosen]].X))
                {
                    bestTan = tan;
                    chosen = i;
                }
            }
            candidate = chosen;
        }
        var insert = new List<int>(hole.Count + 2);
        for (var k = 0; k <= hole.Count; k++) insert.Add(hole[(mi + k) % hole.Count]);
        insert.Add(ring[candidate]);
        ring.InsertRange(candidate + 1, insert);
        return null;
    }

    private static string? Clip(List<Vector2> points, List<int> ring, List<int> triangles)
    {
        var guard = ring.Count * ring.Count + 10;
        var i = 0;
        var sinceLastEar = 0;
        while (ring.Count > 3 && guard-- > 0)
        {
            var n = ring.Count;
            var prev = ring[(i + n - 1) % n];
            var cur = ring[i % n];
            var next = ring[(i + 1) % n];
            if (IsEar(points, ring, i % n))
            {
                triangles.Add(prev);
                triangles.Add(cur);
                triangles.Add(next);
                ring.RemoveAt(i % n);
                sinceLastEar = 0;
                i = Math.Max(0, (i % n) - 1);
                continue;
            }
            i = (i + 1) % n;
            if (++sinceLastEar < n) continue;
            // No ear in a whole turn: drop a point that adds no area (collinear or doubled), else give up.
            var dropped = false;
            for (var k = 0; k < n; k++)
            {
                var a = points[ring[(k + n - 1) % n]];
                var b = points[ring[k]];
                var c = points[ring[(k + 1) % n]];
                if (MathF.Abs(Cross(a, b, c)) <= Epsilon * MathF.Max(1f, (c - a).LengthSquared()))
                {
                    ring.RemoveAt(k);
                    dropped = true;
                    break;
                }
            }
            if (!dropped) return "the polygon crosses itself or a hole crosses its outline";
            sinceLastEar = 0;
            i = 0;
        }
        if (ring.Count == 3 && Cross(points[ring[0]], points[ring[1]], points[ring[2]]) > Epsilon)
        {
            triangles.Add(ring[0]);
            triangles.Add(ring[1]);
            triangles.Add(ring[2]);
        }
        return null;
    }

    private static bool IsEar(List<Vector2> points, List<int> ring, int i)
    {
        var n = ring.Count;
        var ia = ring[(i + n - 1) % n];
        var ib = ring[i];
        var ic = ring[(i + 1) % n];
        var a = points[ia];
        var b = points[ib];
        var c = points[ic];
        if (Cross(a, b, c) <= Epsilon) return false;
        for (var k = 0; k < n; k++)
        {
            var idx = ring[k];
            if (idx == ia || idx == ib || idx == ic) continue;
            var q = points[idx];
            // Bridge points come twice; their copies at a corner do not block the ear.
            if (q == a || q == b || q == c) continue;
            // Only a point where the ring turns inward can lie in a true ear (a convex one inside implies a reflex one).
            if (Cross(points[ring[(k + n - 1) % n]], q, points[ring[(k + 1) % n]]) > 0f) continue;
            if (InTriangle(q, a, b, c)) return false;
        }
        return true;
    }

    // Whether the segment from ring point i towards target starts inside the region (within the corner's wedge).
    private static bool LocallyInside(List<Vector2> points, List<int> ring, int i, Vector2 target)
    {
        var n = ring.Count;
        var a = points[ring[(i + n - 1) % n]];
        var b = points[ring[i]];
        var c = points[ring[(i + 1) % n]];
        return Cross(a, b, c) < 0f
            ? Cross(a, b, target) >= 0f || Cross(b, c, target) >= 0f
            : Cross(a, b, target) >= 0f && Cross(b, c, target) >= 0f;
    }

    /// <summary>Whether q lies in the counter-clockwise triangle abc, edges included.</summary>
    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
        => Cross(a, b, q) >= -Epsilon && Cross(b, c, q) >= -Epsilon && Cross(c, a, q) >= -Epsilon;

    /// <summary>Twice the signed area of abc: positive when counter-clockwise.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static float SignedArea(Vector2[] polygon)
    {
        var s = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2f;
    }
}
