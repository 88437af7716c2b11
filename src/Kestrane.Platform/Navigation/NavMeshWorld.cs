/*
 * Holds the registered surfaces and agents and builds one graph from all the surfaces together.
 * Changes to surfaces only set a dirty flag, so several changes in a row cost a single rebuild,
 * paid by the next read of Graph, whether that comes from a caller or from Step. Rebuild fills a
 * fresh graph in a fixed order (polygons, Connect, links, PrepareCorners), then swaps it in and
 * notifies the agents.
 */
using System.Numerics;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Navigation;

/// <summary>The surfaces and agents of one runtime. The mesh is rebuilt on first use after a surface comes or goes;
/// <see cref="Step"/> moves every agent once per frame, after routines and tasks and before LateUpdate.</summary>
internal sealed class NavMeshWorld
{
    private readonly List<NavMeshSurface> _surfaces = [];
    private NavMeshGraph _graph = new();
    private bool _dirty;

    public List<NavMeshAgent> Agents { get; } = [];

    public NavMeshGraph Graph
    {
        get
        {
            if (_dirty) Rebuild();
            return _graph;
        }
    }

    public void Add(NavMeshSurface surface)
    {
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
        // Set even when the surface is already listed, so adding it again still forces a rebuild.
        _dirty = true;
    }

    public void Remove(NavMeshSurface surface)
    {
        if (_surfaces.Remove(surface)) _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    public void Step(float deltaTime)
    {
        // With no agents a dirty mesh stays unbuilt until something else reads Graph.
        if (Agents.Count == 0) return;
        var graph = Graph;
        // An index loop lets an agent's step add agents, which would make a foreach throw; one
        // appended here is still reached this frame.
        for (var i = 0; i < Agents.Count; i++)
        {
            var agent = Agents[i];
            if (agent.IsDestroyed || !agent.IsActiveAndEnabled) continue;
            // Caught per agent, so one that throws does not stop the others from moving.
            try
            {
                agent.Step(graph, deltaTime);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, agent);
            }
        }
    }

    private void Rebuild()
    {
        // Cleared first, so a read of Graph during the rebuild does not start another, and a
        // change marked meanwhile is kept for the next read.
        _dirty = false;
        var graph = new NavMeshGraph();
        var weld = new Dictionary<(long, long, long), int>();
        var points2D = new List<Vector2>();
        var triangles = new List<int>();
        var points3D = new List<Vector3>();
        foreach (var surface in _surfaces)
        {
            var data = surface.Data;
            if (data is null)
            {
                Log.Warning($"Navigation surface '{surface.Name}' has no data; it adds nothing to the mesh.", surface);
                continue;
            }
            var m = surface.Transform.LocalToWorldMatrix;
            for (var p = 0; p < data.Polygons.Count; p++)
            {
                var polygon = data.Polygons[p];
                points2D.Clear();
                triangles.Clear();
                var error = polygon is null ? "it is empty" : data.Triangulate(p, polygon, points2D, triangles);
                if (error is not null)
                {
                    Log.Error($"Navigation surface '{surface.Name}': polygon {p} is left out: {error}.", surface);
                    continue;
                }
                points3D.Clear();
                // Keeps the order of points2D, so the triangle indices fit both lists.
                foreach (var q in points2D) points3D.Add(Vector3.Transform(new Vector3(q.X, 0f, q.Y), m));
                // A mirroring transform turns the winding over; triangles stay counter-clockwise seen from above.
                for (var t = 0; t < triangles.Count; t += 3)
                {
                    var a = points3D[triangles[t]];
                    var b = points3D[triangles[t + 1]];
                    var c = points3D[triangles[t + 2]];
                    // Twice the signed x/z area: (0,0), (1,0), (0,1) gives 1 and stays; mirrored
                    // in x, b is (-1,0), the result is -1, and b and c are swapped.
                    if ((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X) < 0f) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
                }
                graph.AddTriangles(points3D, triangles, weld);
            }
        }
        graph.Connect();
        // A second pass, because link ends are checked against the mesh and may lie on another
        // surface's polygons.
        foreach (var surface in _surfaces)
        {
            var data = surface.Data;
            if (data is null) continue;
            for (var l = 0; l < data.Links.Count; l++)
            {
                var link = data.Links[l];
                var start = surface.Transform.TransformPoint(link.Start);
                var end = surface.Transform.TransformPoint(link.End);
                if (!graph.AddLink(start, end, link.Bidirectional, NavMesh.OnMeshDistance))
                    Log.Error($"Navigation surface '{surface.Name}': link {l} is left out: an end is farther than {NavMesh.OnMeshDistance} from the mesh.", surface);
            }
        }
        graph.PrepareCorners();
        // Assigned before the agents are told, so one that reads Graph in OnMeshRebuilt gets the
        // new mesh.
        _graph = graph;
        foreach (var agent in Agents) agent.OnMeshRebuilt();
    }
}
