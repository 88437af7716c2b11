namespace Kestrane.Platform.Rendering;

/// <summary>A mesh renderer that owns its mesh (<see cref="SharedMesh"/>). Bones and skinning are not applied: the mesh draws in its bind pose.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? SharedMesh;

    /// <inheritdoc />
    protected override Mesh? MeshOverride => SharedMesh;
}
