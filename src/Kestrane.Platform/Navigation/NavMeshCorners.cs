using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// The corners of the walkable region (boundary vertices where it turns inward, that is where obstacles stick out) and
/// the link ends, with the straight lines between them that stay on the mesh. The shortest way between two points of a
/// polygon map bends only at such corners, so an A* over this graph gives the taut shortest path, links included.
/// </summary>
internal sealed class NavMeshCorners
{
    private readonly NavMeshGraph _mesh;
    private readonly List<(Vector3 A, Vector3 B)> _walls = [];
    private readonly List<Vector3> _nodes = [];
    private readonly List<(int To, float Cost, int Link)>[] _edges;
    private readonly int _fixed;
    private readonly bool[] _seen;

    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly int[] _closed;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _route = [];
    private readonly List<float> _touches = [];
    private float _limit;
    private Vector3 _start;
    private Vector3 _end;
    private int _stamp;

    public NavMeshCorners(NavMeshGraph mesh)
    {
        _mesh = mesh;
        var angles = new float[mesh.VertexCount];
        var onWall = new bool[mesh.VertexCount];
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            for (var c = 0; c < 3; c++)
            {
                var v = mesh.VertexIndex(t, c);
                var p = mesh.Vertex(t, c);
                var u = Vector3.Normalize(Flat(mesh.Vertex(t, (c + 1) % 3) - p));
                var w = Vector3.Normalize(Flat(mesh.Vertex(t, (c + 2) % 3) - p));
                angles[v] += MathF.Acos(Math.Clamp(Vector3.Dot(u, w), -1f, 1f));
                if (mesh.Neighbour(t, c) < 0)
                {
                    _walls.Add((p, mesh.Vertex(t, (c + 1) % 3)));
                    onWall[v] = true;
                    onWall[mesh.VertexIndex(t, (c + 1) % 3)] = true;
                }
            }
        }
        for (var v = 0; v < angles.Length; v++)
            if (onWall[v] && angles[v] > MathF.PI + 1e-3f) _nodes.Add(mesh.VertexAt(v));
        var linkBase = _nodes.Count;
        foreach (var link in mesh.Links)
        {
            _nodes.Add(link.Start);
            _nodes.Add(link.End);
        }
        _fixed = _nodes.Count;
        // Two more nodes per query: the start and the end.
        var n = _fixed + 2;
        _edges = new List<(int, float, int)>[n];
        for (var i = 0; i < n; i++) _edges[i] = [];
        // The lines between corners are found when a search first leaves a corner (see Expand).
        _seen = new bool[n];
        for (var l = 0; l < mesh.Links.Count; l++)
        {
            var link = mesh.Links[l];
            var a = linkBase + 2 * l;
            var d = Vector3.Distance(link.Start, link.End);
            _edges[a].Add((a + 1, d, l));
            if (link.Bidirectional) _edges[a + 1].Add((a, d, l));
        }
        _g = new float[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _closed = new int[n];
    }

    /// <summary>The shortest way from <paramref name="start"/> to <paramref name="end"/> (both on the mesh) into
    /// <paramref name="path"/>, when one is shorter than <paramref name="limit"/>. Only corners within that reach (the
    /// ellipse of points whose way through them is shorter) are looked at.</summary>
    public bool TryFind(Vector3 start, Vector3 end, float limit, NavMeshPath path)
    {
        path.ClearCorners();
        path.Status = NavMeshPathStatus.Complete;
        if (Visible(start, end))
        {
            path.CornerList.Add(start);
            path.CornerList.Add(end);
            path.SegmentLinks.Add(-1);
            return true;
        }
        var s = _fixed;
        var e = _fixed + 1;
        _limit = limit;
        _start = start;
        _end = end;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_closed);
            _stamp = 1;
        }
        Array.Fill(_g, float.PositiveInfinity);
        _open.Clear();
        _g[s] = 0f;
        _parent[s] = -1;
        _open.Enqueue(s, Vector3.Distance(start, end));
        var found = false;
        while (_open.TryDequeue(out var u, out _))
        {
            if (_closed[u] == _stamp) continue;
            _closed[u] = _stamp;
            if (u == e)
            {
                found = true;
                break;
            }
            var at = u == s ? start : _nodes[u];
            if (u == s)
            {
                for (var i = 0; i < _fixed; i++)
                    if (Within(i) && Visible(start, _nodes[i])) Relax(u, i, Vector3.Distance(start, _nodes[i]), -1, end);
            }
            else
            {
                Expand(u);
                foreach (var (to, cost, link) in _edges[u])
                    if (link >= 0 || Within(to)) Relax(u, to, cost, link, end);
                if (Visible(at, end)) Relax(u, e, Vector3.Distance(at, end), -1, end);
            }
        }
        if (!found) return false;
        _route.Clear();
        for (var v = e; v >= 0; v = _parent[v]) _route.Add(v);
        _route.Reverse();
        for (var k = 0; k < _route.Count; k++)
        {
            var v = _route[k];
            if (k > 0) path.SegmentLinks.Add(_parentLink[v]);
            path.CornerList.Add(v == s ? start : v == e ? end : _nodes[v]);
        }
        return true;
    }

    private bool Within(int node) => Vector3.Distance(_start, _nodes[node]) + Vector3.Distance(_nodes[node], _end) < _limit;

    // The first time a search leaves a corner, the lines from it to every other corner are tested once and kept.
    private void Expand(int node)
    {
        if (_seen[node] || node >= _fixed) return;
        _seen[node] = true;
        for (var j = 0; j < _fixed; j++)
        {
            if (j == node || !Visible(_nodes[node], _nodes[j])) continue;
            _edges[node].Add((j, Vector3.Distance(_nodes[node], _nodes[j]), -1));
        }
    }

    private void Relax(int from, int to, float cost, int link, Vector3 end)
    {
        if (_closed[to] == _stamp) return;
        var g = _g[from] + cost;
        if (g >= _g[to]) return;
        _g[to] = g;
        _parent[to] = from;
        _parentLink[to] = link;
        var at = to == _fixed + 1 ? end : _nodes[to];
        _open.Enqueue(to, g + Vector3.Distance(at, end));
    }

    // A straight line stays on the mesh when it crosses no wall and each stretch between the wall corners it touches
    // (where it could slip into an obstacle without crossing a wall) lies on the mesh: its middle tells.
    private bool Visible(Vector3 p, Vector3 q)
    {
        if (Vector3.DistanceSquared(Flat(p), Flat(q)) < 1e-10f) return true;
        // Seen from above the mesh is flat; a height step is not a straight walk (surfaces at other heights join by links).
        if (MathF.Abs(p.Y - q.Y) > NavMesh.OnMeshDistance) return false;
        var pq = Flat(q - p);
        var length2 = pq.LengthSquared();
        var tolerance = 1e-5f * MathF.Max(1f, MathF.Sqrt(length2));
        _touches.Clear();
        _touches.Add(0f);
        _touches.Add(1f);
        for (var i = 0; i < _walls.Count; i++)
        {
            var (a, b) = _walls[i];
            if (Crosses(p, q, a, b)) return false;
            Touch(p, q, a, pq, length2, tolerance);
            Touch(p, q, b, pq, length2, tolerance);
        }
        _touches.Sort();
        for (var i = 1; i < _touches.Count; i++)
        {
            var t0 = _touches[i - 1];
            var t1 = _touches[i];
            if (t1 - t0 < 1e-6f) continue;
            if (!_mesh.ContainsXZ(Vector3.Lerp(p, q, (t0 + t1) / 2f))) return false;
        }
        return true;
    }

    private void Touch(Vector3 p, Vector3 q, Vector3 corner, Vector3 pq, float length2, float tolerance)
    {
        if (MathF.Abs(NavMeshGraph.Area(p, q, corner)) > tolerance * MathF.Sqrt(length2)) return;
        var t = Vector3.Dot(Flat(corner - p), pq) / length2;
        if (t > 0f && t < 1f) _touches.Add(t);
    }

    // Whether the segments cross at a point inside both (touching at an end does not count).
    private static bool Crosses(Vector3 p, Vector3 q, Vector3 a, Vector3 b)
    {
        var scale = 1e-5f * MathF.Max(1f, Vector3.Distance(p, q) * Vector3.Distance(a, b));
        var d1 = NavMeshGraph.Area(p, q, a);
        var d2 = NavMeshGraph.Area(p, q, b);
        if (!((d1 > scale && d2 < -scale) || (d1 < -scale && d2 > scale))) return false;
        var d3 = NavMeshGraph.Area(a, b, p);
        var d4 = NavMeshGraph.Area(a, b, q);
        return (d3 > scale && d4 < -scale) || (d3 < -scale && d4 > scale);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
