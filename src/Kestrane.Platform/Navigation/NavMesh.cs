using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// Queries on the navigation mesh of the running runtime (every enabled <see cref="NavMeshSurface"/>). Every polygon is
/// of area 0; a mask without bit 0 finds nothing.
/// </summary>
public static class NavMesh
{
    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>How far a point may be from the mesh and still count as on it (world units).</summary>
    public const float OnMeshDistance = 0.5f;

    /// <summary>The mesh point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & 1) == 0 || !(maxDistance >= 0f)) return false;
        var graph = Runtime.Require().NavigationWorld.Graph;
        if (!graph.TryNearest(source, maxDistance, out _, out var point)) return false;
        hit = new NavMeshHit(point, Vector3.Distance(source, point), true);
        return true;
    }

    /// <summary>Computes a path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>.
    /// True when a complete or partial path was found; the path is invalid when either end is farther than
    /// <see cref="OnMeshDistance"/> from the mesh.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if ((areaMask & 1) == 0)
        {
            path.ClearCorners();
            return false;
        }
        Runtime.Require().NavigationWorld.Graph.FindPath(source, target, OnMeshDistance, path);
        return path.Status != NavMeshPathStatus.Invalid;
    }
}
