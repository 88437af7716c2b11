using System.Numerics;
using Kestrane.Platform.Assets;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// The authored walkable ground of one navigation surface (a data asset): polygons on the x/z plane, with holes, and
/// off-mesh links between points. Coordinates are in the surface object's local space; its y is the walking height.
/// Polygons that touch must share their vertices along the common edge to be joined. Read as an asset, its polygons are
/// cut into triangles on the loading worker; the mesh build takes those of a polygon that is still the one cut.
/// </summary>
public sealed class NavMeshData : IPreparedDataAsset
{
    /// <summary>The walkable polygons.</summary>
    public List<NavPolygonData> Polygons = [];

    /// <summary>Links between two points of the mesh that agents may cross (a ladder, a jump).</summary>
    public List<NavLinkData> Links = [];

    private Cut[]? _cuts;

    private sealed record Cut(NavPolygonData Polygon, Vector2[] Outline, int Holes, Vector2[] Points, int[] Triangles, string? Error);

    /// <summary>Whether the polygons were cut when read.</summary>
    internal bool IsCut => _cuts is not null;

    /// <inheritdoc />
    public void Prepare()
    {
        var cuts = new Cut[Polygons.Count];
        var points = new List<Vector2>();
        var triangles = new List<int>();
        for (var p = 0; p < cuts.Length; p++)
        {
            if (Polygons[p] is not { } polygon) continue;
            points.Clear();
            triangles.Clear();
            try
            {
                var error = CutNow(polygon, points, triangles);
                cuts[p] = new Cut(polygon, polygon.Outline, polygon.Holes?.Count ?? -1, [.. points], [.. triangles], error);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
            {
                // Left to the mesh build, which reports it where it always did.
            }
        }
        _cuts = cuts;
    }

    /// <summary>Fills the empty <paramref name="points"/> and <paramref name="triangles"/> with polygon <paramref name="index"/> cut
    /// into triangles, from the cut made when it was read while the polygon is unchanged; returns an error text, or null.</summary>
    internal string? Triangulate(int index, NavPolygonData polygon, List<Vector2> points, List<int> triangles)
    {
        if (_cuts is { } cuts && index < cuts.Length && cuts[index] is { } cut && ReferenceEquals(cut.Polygon, polygon)
            && ReferenceEquals(cut.Outline, polygon.Outline) && cut.Holes == (polygon.Holes?.Count ?? -1))
        {
            points.AddRange(cut.Points);
            triangles.AddRange(cut.Triangles);
            return cut.Error;
        }
        return CutNow(polygon, points, triangles);
    }

    private static string? CutNow(NavPolygonData polygon, List<Vector2> points, List<int> triangles)
        => PolygonTriangulator.Triangulate(polygon.Outline ?? [], polygon.Holes ?? [], points, triangles);
}
