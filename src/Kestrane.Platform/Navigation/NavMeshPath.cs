using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// A path over the navigation mesh: its corners from the start to the end (straight lines between them stay on the mesh,
/// except across off-mesh links, whose two ends are corners) and its <see cref="Status"/>. Reused across computations.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = [];

    // For each corner but the last: the link crossed to the next corner, or -1 for a walk on the mesh.
    internal readonly List<int> SegmentLinks = [];

    /// <summary>The corners, start first.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Whether the path reaches its target.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Copies the corners into <paramref name="results"/> and returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, CornerList.Count);
        for (var i = 0; i < n; i++) results[i] = CornerList[i];
        return n;
    }

    /// <summary>Removes the corners; the path becomes invalid.</summary>
    public void ClearCorners()
    {
        CornerList.Clear();
        SegmentLinks.Clear();
        Status = NavMeshPathStatus.Invalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        SegmentLinks.Clear();
        SegmentLinks.AddRange(other.SegmentLinks);
        Status = other.Status;
    }
}
