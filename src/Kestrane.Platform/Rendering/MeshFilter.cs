using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared: clones draw the same one).</summary>
    public Mesh? Mesh;
}
