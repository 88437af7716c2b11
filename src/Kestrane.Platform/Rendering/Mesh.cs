using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>Triangles in an object's local space: vertices, texture coordinates (origin bottom-left), optional vertex colours, and indices (three per triangle).</summary>
public sealed class Mesh(string name)
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; } = name;

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get => _vertices; set => _vertices = value ?? []; }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uv { get => _uv; set => _uv = value ?? []; }

    /// <summary>Vertex colours, one per vertex (or none for white).</summary>
    public Color[] Colors { get => _colors; set => _colors = value ?? []; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set => _triangles = value ?? []; }

    /// <summary>The local box of the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_vertices.Length == 0) return default;
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>A width × height quad in the XY plane centred on the origin, UVs 0..1.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        float x = width / 2f, y = height / 2f;
        return new Mesh(name)
        {
            Vertices = [new(-x, -y, 0f), new(x, -y, 0f), new(x, y, 0f), new(-x, y, 0f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>Checks that the arrays fit together.</summary>
    /// <exception cref="InvalidOperationException">When UVs or colours do not match the vertex count, or an index is out of range.</exception>
    public void Validate()
    {
        if (_uv.Length != 0 && _uv.Length != _vertices.Length)
            throw new InvalidOperationException($"Mesh '{Name}': {_uv.Length} UVs for {_vertices.Length} vertices.");
        if (_colors.Length != 0 && _colors.Length != _vertices.Length)
            throw new InvalidOperationException($"Mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices.");
        if (_triangles.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh '{Name}': {_triangles.Length} indices is not a whole number of triangles.");
        foreach (var i in _triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new InvalidOperationException($"Mesh '{Name}': index {i} is out of range for {_vertices.Length} vertices.");
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
