using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>What a renderer draws with: the camera, the backend and a reusable vertex buffer.</summary>
public sealed class RenderContext
{
    private RenderVertex[] _vertices = new RenderVertex[256];
    private int _count;

    internal RenderContext(IRenderBackend backend) => Backend = backend;

    /// <summary>The backend to draw through.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The camera being drawn.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>A world point in pixels of the target, origin top-left.</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        var p = Camera.WorldToTargetPixel(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A vertex at a world point.</summary>
    public RenderVertex Vertex(Vector3 world, Vector2 uv, Color color) => new(ToPixel(world), uv, color);

    /// <summary>Empties the vertex buffer.</summary>
    public void BeginTriangles() => _count = 0;

    /// <summary>Adds one vertex to the buffer (three per triangle).</summary>
    public void Add(in RenderVertex vertex)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = vertex;
    }

    /// <summary>Draws the buffered triangles.</summary>
    public void FlushTriangles(Texture? texture, Material? material)
    {
        if (_count > 0) Backend.DrawTriangles(_vertices.AsSpan(0, _count), texture, material);
        _count = 0;
    }
}
