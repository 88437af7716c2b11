namespace Kestrane.Platform.Navigation;

/// <summary>
/// The authored walkable ground of one navigation surface (a data asset): polygons on the x/z plane, with holes, and
/// off-mesh links between points. Coordinates are in the surface object's local space; its y is the walking height.
/// Polygons that touch must share their vertices along the common edge to be joined.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>The walkable polygons.</summary>
    public List<NavPolygonData> Polygons = [];

    /// <summary>Links between two points of the mesh that agents may cross (a ladder, a jump).</summary>
    public List<NavLinkData> Links = [];
}
