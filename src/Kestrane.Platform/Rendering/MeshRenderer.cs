using System.Numerics;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Draws a mesh with its first material: the material's main texture, vertex colours × the material's "_Color".
/// Takes the mesh from the <see cref="MeshFilter"/> on its object unless <see cref="MeshOverride"/> is set.
/// </summary>
public class MeshRenderer : Renderer
{
    private Mesh? _invalidMesh;

    /// <summary>The mesh drawn when no filter supplies one (used by subclasses that own their mesh).</summary>
    protected virtual Mesh? MeshOverride => null;

    /// <summary>The mesh drawn: <see cref="MeshOverride"/>, else the filter's.</summary>
    public Mesh? DrawnMesh => MeshOverride ?? GetComponent<MeshFilter>()?.Mesh;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var first = Vector3.Transform(mesh.Vertices[0], m);
            Vector3 min = first, max = first;
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <inheritdoc />
    protected internal override void Draw(RenderContext context)
    {
        var mesh = DrawnMesh;
        if (mesh is null || ReferenceEquals(mesh, _invalidMesh)) return;
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var triangles = mesh.Triangles;
        if ((uv.Length != 0 && uv.Length != vertices.Length) || (colors.Length != 0 && colors.Length != vertices.Length) || triangles.Length % 3 != 0)
        {
            // Logged once per mesh; drawing a broken mesh every frame would flood the log.
            _invalidMesh = mesh;
            Log.Error($"Mesh renderer '{Name}': mesh '{mesh.Name}' has mismatched arrays ({vertices.Length} vertices, {uv.Length} UVs, {colors.Length} colours, {triangles.Length} indices); it is not drawn.", this);
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        var material = SharedMaterial;
        context.BeginTriangles();
        for (var i = 0; i < triangles.Length; i++)
        {
            var index = triangles[i];
            if ((uint)index >= (uint)vertices.Length) continue;
            var t = uv.Length == 0 ? Vector2.Zero : new Vector2(uv[index].X, 1f - uv[index].Y);
            context.Add(context.Vertex(Vector3.Transform(vertices[index], m), t, colors.Length == 0 ? Color.White : colors[index]));
        }
        var texture = material?.MainTexture;
        context.FlushTriangles(texture is { IsDisposed: false } ? texture : null, material);
    }
}
