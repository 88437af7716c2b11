using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Navigation;

/// <summary>
/// Puts the walkable ground of <see cref="Data"/> into the navigation mesh while enabled on an active object. The
/// polygons and links are in this object's local space (its x/z plane), placed by its transform when the mesh is built:
/// at enable, and again after <see cref="BuildNavMesh"/>.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>The authored polygons and links.</summary>
    public NavMeshData? Data;

    /// <summary>Rebuilds the mesh from the current data and transform before the next query.</summary>
    public void BuildNavMesh() => Runtime.Current?.NavigationWorld.MarkDirty();

    protected internal override void OnEnable() => Runtime.Require().NavigationWorld.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.NavigationWorld.Remove(this);
}
