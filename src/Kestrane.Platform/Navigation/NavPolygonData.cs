using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>One walkable polygon: an outline of (x, z) points, in either winding, and holes cut out of it.</summary>
public sealed class NavPolygonData
{
    /// <summary>The outline, at least three points, without repeating the first at the end.</summary>
    public Vector2[] Outline = [];

    /// <summary>Holes inside the outline (obstacles), each an outline of (x, z) points.</summary>
    public List<Vector2[]> Holes = [];
}
