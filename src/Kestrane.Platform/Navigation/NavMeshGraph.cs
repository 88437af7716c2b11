using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// The built navigation mesh: world-space triangles (counter-clockwise seen from above), their neighbours across shared
/// edges, and the off-mesh links with the triangles at their ends. Answers nearest-point queries and finds paths: A* over
/// the triangles and links, then the funnel pass that pulls each walked stretch taut.
/// </summary>
internal sealed class NavMeshGraph
{
    internal readonly struct Link(Vector3 start, Vector3 end, int startTriangle, int endTriangle, bool bidirectional)
    {
        public readonly Vector3 Start = start;
        public readonly Vector3 End = end;
        public readonly int StartTriangle = startTriangle;
        public readonly int EndTriangle = endTriangle;
        public readonly bool Bidirectional = bidirectional;
    }

    private readonly struct Step(int triangle, int viaEdge, int viaLink, bool reverse)
    {
        public readonly int Triangle = triangle;
        public readonly int ViaEdge = viaEdge;
        public readonly int ViaLink = viaLink;
        public readonly bool Reverse = reverse;
    }

    private readonly List<Vector3> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<int> _neighbours = [];
    private readonly List<Link> _links = [];
    private readonly List<List<int>> _linksFrom = [];

    // Search state, reused: a stamp marks which entries belong to the current search.
    private float[] _g = [];
    private Vector3[] _entry = [];
    private int[] _parent = [];
    private int[] _viaEdge = [];
    private int[] _viaLink = [];
    private bool[] _viaReverse = [];
    private int[] _openStamp = [];
    private int[] _closedStamp = [];
    private int _stamp;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Step> _steps = [];
    private readonly List<Vector3> _left = [];
    private readonly List<Vector3> _right = [];

    public int TriangleCount => _indices.Count / 3;

    public IReadOnlyList<Link> Links => _links;

    public Vector3 Vertex(int triangle, int corner) => _vertices[_indices[triangle * 3 + corner]];

    public int VertexIndex(int triangle, int corner) => _indices[triangle * 3 + corner];

    public int VertexCount => _vertices.Count;

    public Vector3 VertexAt(int index) => _vertices[index];

    public int Neighbour(int triangle, int edge) => _neighbours[triangle * 3 + edge];

    private NavMeshCorners? _corners;
    private readonly NavMeshPath _direct = new();

    /// <summary>Prepares the corner graph that shortens paths; call once the links are in.</summary>
    public void PrepareCorners() => _corners = new NavMeshCorners(this);

    /// <summary>Whether the point lies on a triangle seen from above (edges included).</summary>
    public bool ContainsXZ(Vector3 p)
    {
        for (var t = 0; t < TriangleCount; t++)
        {
            var a = Vertex(t, 0);
            var b = Vertex(t, 1);
            var c = Vertex(t, 2);
            const float e = -1e-4f;
            if (Area(a, b, p) >= e * MathF.Max(1f, Vector3.Distance(a, b)) && Area(b, c, p) >= e * MathF.Max(1f, Vector3.Distance(b, c))
                && Area(c, a, p) >= e * MathF.Max(1f, Vector3.Distance(c, a))) return true;
        }
        return false;
    }

    /// <summary>Adds triangles whose corners are welded to vertices already there when they are the same point.</summary>
    public void AddTriangles(IReadOnlyList<Vector3> points, IReadOnlyList<int> triangles, Dictionary<(long, long, long), int> weld)
    {
        for (var i = 0; i < triangles.Count; i++)
        {
            var p = points[triangles[i]];
            var key = (Quantise(p.X), Quantise(p.Y), Quantise(p.Z));
            if (!weld.TryGetValue(key, out var index))
            {
                index = _vertices.Count;
                _vertices.Add(p);
                weld.Add(key, index);
            }
            _indices.Add(index);
        }
    }

    /// <summary>Finds the neighbours across shared edges; call once every triangle is in.</summary>
    public void Connect()
    {
        var edges = new Dictionary<(int, int), int>();
        _neighbours.Clear();
        for (var t = 0; t < TriangleCount; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                _neighbours.Add(-1);
                var a = _indices[t * 3 + e];
                var b = _indices[t * 3 + (e + 1) % 3];
                if (edges.TryGetValue((b, a), out var other))
                {
                    _neighbours[t * 3 + e] = other / 3;
                    _neighbours[other] = t;
                    edges.Remove((b, a));
                }
                else
                {
                    edges[(a, b)] = t * 3 + e;
                }
            }
        }
        _linksFrom.Clear();
        for (var t = 0; t < TriangleCount; t++) _linksFrom.Add([]);
        var n = TriangleCount;
        _g = new float[n];
        _entry = new Vector3[n];
        _parent = new int[n];
        _viaEdge = new int[n];
        _viaLink = new int[n];
        _viaReverse = new bool[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
    }

    /// <summary>Adds a link between the mesh points nearest to its ends; false when an end is not within <paramref name="snap"/> of the mesh.</summary>
    public bool AddLink(Vector3 start, Vector3 end, bool bidirectional, float snap)
    {
        if (!TryNearest(start, snap, out var s, out var sp) || !TryNearest(end, snap, out var e, out var ep)) return false;
        var index = _links.Count;
        _links.Add(new Link(sp, ep, s, e, bidirectional));
        _linksFrom[s].Add(index);
        if (bidirectional && e != s) _linksFrom[e].Add(index);
        else if (bidirectional) { }
        return true;
    }

    /// <summary>The nearest mesh point to <paramref name="point"/> within <paramref name="maxDistance"/>.</summary>
    public bool TryNearest(Vector3 point, float maxDistance, out int triangle, out Vector3 nearest)
    {
        triangle = -1;
        nearest = default;
        var best = float.PositiveInfinity;
        for (var t = 0; t < TriangleCount; t++)
        {
            var q = ClosestOnTriangle(t, point);
            var d = Vector3.DistanceSquared(q, point);
            if (d < best)
            {
                best = d;
                triangle = t;
                nearest = q;
            }
        }
        return triangle >= 0 && best <= maxDistance * maxDistance;
    }

    /// <summary>The point of the triangle nearest in x/z, at the triangle's height there.</summary>
    public Vector3 ClosestOnTriangle(int t, Vector3 p)
    {
        var a = Vertex(t, 0);
        var b = Vertex(t, 1);
        var c = Vertex(t, 2);
        // A point over the triangle is its own nearest point: the region tests below lose it on long thin triangles.
        if (Inside2D(Flat(p), Flat(a), Flat(b), Flat(c), out var iu, out var iv, out var iw))
            return new Vector3(p.X, (float)(a.Y * iu + b.Y * iv + c.Y * iw), p.Z);
        var q = Closest2D(Flat(p), Flat(a), Flat(b), Flat(c), out var u, out var v, out var w);
        return new Vector3(q.X, a.Y * u + b.Y * v + c.Y * w, q.Y);
    }

    /// <summary>Computes a path; the corners and the status go into <paramref name="path"/>.</summary>
    public void FindPath(Vector3 from, Vector3 to, float snap, NavMeshPath path)
    {
        path.ClearCorners();
        if (!TryNearest(from, snap, out var startTri, out var start) || !TryNearest(to, snap, out var goalTri, out var goal)) return;

        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        _open.Clear();
        Open(startTri, -1, -1, -1, false, start, 0f, goal);

        var reached = -1;
        var bestTri = startTri;
        var bestPoint = start;
        var bestDistance = Vector3.DistanceSquared(start, goal);
        while (_open.TryDequeue(out var t, out _))
        {
            if (_closedStamp[t] == _stamp) continue;
            _closedStamp[t] = _stamp;
            if (t == goalTri)
            {
                reached = t;
                break;
            }
            var near = ClosestOnTriangle(t, goal);
            var nd = Vector3.DistanceSquared(near, goal);
            if (nd < bestDistance)
            {
                bestDistance = nd;
                bestTri = t;
                bestPoint = near;
            }
            for (var e = 0; e < 3; e++)
            {
                var n = _neighbours[t * 3 + e];
                if (n < 0 || _closedStamp[n] == _stamp) continue;
                var cross = Crossing(_entry[t], goal, Vertex(t, e), Vertex(t, (e + 1) % 3));
                Open(n, t, e, -1, false, cross, _g[t] + Vector3.Distance(_entry[t], cross), goal);
            }
            var links = _linksFrom[t];
            for (var k = 0; k < links.Count; k++)
            {
                var link = _links[links[k]];
                var reverse = link.StartTriangle != t;
                var from3 = reverse ? link.End : link.Start;
                var to3 = reverse ? link.Start : link.End;
                var n = reverse ? link.StartTriangle : link.EndTriangle;
                if (_closedStamp[n] == _stamp && n != t) continue;
                var cost = _g[t] + Vector3.Distance(_entry[t], from3) + Vector3.Distance(from3, to3);
                if (n == t) continue;
                Open(n, t, -1, links[k], reverse, to3, cost, goal);
            }
        }

        var end = reached >= 0 ? goal : bestPoint;
        var last = reached >= 0 ? reached : bestTri;
        path.Status = reached >= 0 ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        BuildCorners(startTri, start, last, end, path);

        // The corridor follows triangles chosen by estimates; the corner graph finds the shortest way, when it is shorter.
        if (_corners is not null && path.CornerList.Count > 2 && _corners.TryFind(start, end, Length(path) - 1e-4f, _direct) && Length(_direct) < Length(path) - 1e-4f)
        {
            var status = path.Status;
            path.CopyFrom(_direct);
            path.Status = status;
        }
    }

    private static float Length(NavMeshPath path)
    {
        var sum = 0f;
        var corners = path.CornerList;
        for (var i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    // Where a walk from p that heads on to the goal best crosses the edge (a, b): where the straight line meets it, else
    // the end of the edge that makes the shorter detour. Entering there keeps the costs close to the taut path's.
    private static Vector3 Crossing(Vector3 p, Vector3 goal, Vector3 a, Vector3 b)
    {
        var d1 = Area(p, goal, a);
        var d2 = Area(p, goal, b);
        if ((d1 <= 0f && d2 >= 0f) || (d1 >= 0f && d2 <= 0f))
        {
            var denom = d1 - d2;
            var t = MathF.Abs(denom) > 1e-12f ? d1 / denom : 0.5f;
            return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        }
        return Vector3.Distance(p, a) + Vector3.Distance(a, goal) <= Vector3.Distance(p, b) + Vector3.Distance(b, goal) ? a : b;
    }

    private void Open(int t, int parent, int viaEdge, int viaLink, bool reverse, Vector3 entry, float g, Vector3 goal)
    {
        if (_openStamp[t] == _stamp && _g[t] <= g) return;
        _openStamp[t] = _stamp;
        _g[t] = g;
        _entry[t] = entry;
        _parent[t] = parent;
        _viaEdge[t] = viaEdge;
        _viaLink[t] = viaLink;
        _viaReverse[t] = reverse;
        _open.Enqueue(t, g + Vector3.Distance(entry, goal));
    }

    private void BuildCorners(int startTri, Vector3 start, int last, Vector3 end, NavMeshPath path)
    {
        _steps.Clear();
        for (var t = last; t != startTri; t = _parent[t]) _steps.Add(new Step(t, _viaEdge[t], _viaLink[t], _viaReverse[t]));
        _steps.Reverse();

        path.CornerList.Add(start);
        var segmentStart = start;
        var segmentTriangle = startTri;
        _left.Clear();
        _right.Clear();
        var previous = startTri;
        foreach (var step in _steps)
        {
            if (step.ViaLink < 0)
            {
                // Leaving a counter-clockwise triangle across edge (v0, v1): v1 is on the left, v0 on the right.
                _left.Add(Vertex(previous, (step.ViaEdge + 1) % 3));
                _right.Add(Vertex(previous, step.ViaEdge));
            }
            else
            {
                var link = _links[step.ViaLink];
                var a = step.Reverse ? link.End : link.Start;
                var b = step.Reverse ? link.Start : link.End;
                Funnel(segmentStart, segmentTriangle, a, previous, path);
                AddCorner(path, a, -1);
                AddCorner(path, b, step.ViaLink);
                segmentStart = b;
                segmentTriangle = step.Triangle;
                _left.Clear();
                _right.Clear();
            }
            previous = step.Triangle;
        }
        Funnel(segmentStart, segmentTriangle, end, last, path);
        AddCorner(path, end, -1);
    }

    private static void AddCorner(NavMeshPath path, Vector3 corner, int linkFromPrevious)
    {
        var corners = path.CornerList;
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], corner) < 1e-10f && linkFromPrevious < 0) return;
        if (corners.Count > 0) path.SegmentLinks.Add(linkFromPrevious);
        corners.Add(corner);
    }

    /// <summary>The string-pulling funnel over the portals gathered since <paramref name="start"/>: appends the inner corners.</summary>
    private void Funnel(Vector3 start, int startTriangle, Vector3 end, int endTriangle, NavMeshPath path)
    {
        // An end lying on a portal's line would make the funnel flat; a hair inside its triangle it is not.
        var last = Inside(end, endTriangle);
        _left.Add(last);
        _right.Add(last);
        var apex = Inside(start, startTriangle);
        var left = apex;
        var right = apex;
        var apexIndex = -1;
        var leftIndex = -1;
        var rightIndex = -1;
        for (var i = 0; i < _left.Count; i++)
        {
            var l = _left[i];
            var r = _right[i];
            if (Area(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Area(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    if (left == last) break;
                    AddCorner(path, left, -1);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Area(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Area(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    if (right == last) break;
                    AddCorner(path, right, -1);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        _left.RemoveAt(_left.Count - 1);
        _right.RemoveAt(_right.Count - 1);
    }

    private Vector3 Inside(Vector3 p, int triangle)
    {
        var centre = (Vertex(triangle, 0) + Vertex(triangle, 1) + Vertex(triangle, 2)) / 3f;
        var to = centre - p;
        var d = to.Length();
        return d <= 1e-3f ? centre : p + to * (1e-3f / d);
    }

    // Twice the signed area of (a, b, c) seen from above: positive when c is left of a → b.
    internal static float Area(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static long Quantise(float v) => (long)MathF.Round(v * 10000f);

    // Whether p lies over triangle abc in the plane, with its barycentric weights computed in double precision.
    private static bool Inside2D(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out double u, out double v, out double w)
    {
        double Area(Vector2 o, Vector2 q, Vector2 r) => ((double)q.X - o.X) * ((double)r.Y - o.Y) - ((double)q.Y - o.Y) * ((double)r.X - o.X);
        var total = Area(a, b, c);
        u = v = w = 0;
        if (total == 0) return false;
        u = Area(p, b, c) / total;
        v = Area(a, p, c) / total;
        w = 1 - u - v;
        return u >= 0 && v >= 0 && w >= 0;
    }

    // Closest point of triangle abc to p in the plane, with its barycentric weights.
    private static Vector2 Closest2D(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float u, out float v, out float w)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector2.Dot(ab, ap);
        var d2 = Vector2.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { u = 1; v = 0; w = 0; return a; }
        var bp = p - b;
        var d3 = Vector2.Dot(ab, bp);
        var d4 = Vector2.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { u = 0; v = 1; w = 0; return b; }
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            var t = d1 / (d1 - d3);
            u = 1 - t; v = t; w = 0;
            return a + ab * t;
        }
        var cp = p - c;
        var d5 = Vector2.Dot(ab, cp);
        var d6 = Vector2.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { u = 0; v = 0; w = 1; return c; }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            var t = d2 / (d2 - d6);
            u = 1 - t; v = 0; w = t;
            return a + ac * t;
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            var t = (d4 - d3) / (d4 - d3 + (d5 - d6));
            u = 0; v = 1 - t; w = t;
            return b + (c - b) * t;
        }
        var denom = 1f / (va + vb + vc);
        v = vb * denom;
        w = vc * denom;
        u = 1 - v - w;
        return a + ab * v + ac * w;
    }
}
