using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// A ribbon through a list of points, drawn in the XY plane from <see cref="StartWidth"/> and <see cref="StartColor"/>
/// at the first point to the end values at the last. Points are world positions, or positions in the object's local
/// space when <see cref="UseWorldSpace"/> is off. The texture (the material's main texture, else <see cref="Pattern"/>'s)
/// runs along the line, shifted by the material's "_MainTex" offset, so scrolling the offset moves it along.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private int _count;

    /// <summary>Whether the points are world positions (else local to the object).</summary>
    public bool UseWorldSpace = true;

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth = 0.1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth = 0.1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor = Color.White;

    /// <summary>A sprite whose whole texture is drawn when the material has no main texture (none: plain colour).</summary>
    public Sprite? Pattern;

    /// <summary>How the texture runs along the line.</summary>
    public LineTextureMode TextureMode = LineTextureMode.Stretch;

    /// <summary>In <see cref="LineTextureMode.Tile"/>, the world length of one repeat of the texture.</summary>
    public float TileLength = 1f;

    /// <summary>Number of points; setting it keeps the first ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (var i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    /// <summary>A point, as given (world or local).</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _positions[index];
    }

    /// <summary>Sets a point.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _positions[index] = position;
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Vector3.Transform(p, Transform.LocalToWorldMatrix);
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (var i = 1; i < _count; i++) b = b.Encapsulate(GetWorldPosition(i));
            return b;
        }
    }

    /// <inheritdoc />
    /// <inheritdoc />
    protected internal override Texture? DrawnTexture => SharedMaterial?.MainTexture ?? Pattern?.Texture;

    protected internal override void Draw(RenderContext context)
    {
        if (_count < 2) return;
        var material = SharedMaterial;
        Texture? texture = material?.MainTexture ?? Pattern?.Texture;
        if (texture is { IsDisposed: true }) texture = null;
        var shift = material?.GetTextureOffset(Material.MainTextureProperty).X ?? 0f;
        var total = 0f;
        for (var i = 0; i + 1 < _count; i++) total += Vector3.Distance(GetWorldPosition(i), GetWorldPosition(i + 1));
        if (!(total > 0f)) return;
        var tile = TextureMode == LineTextureMode.Tile && TileLength > 0f;
        var scale = tile ? 1f / TileLength : 1f / total;

        var walked = 0f;
        for (var i = 0; i + 1 < _count; i++)
        {
            var a = GetWorldPosition(i);
            var b = GetWorldPosition(i + 1);
            var length = Vector3.Distance(a, b);
            if (!(length > 0f)) continue;
            var along = b - a;
            var normal = Vector3.Normalize(new Vector3(-along.Y, along.X, 0f));
            if (!float.IsFinite(normal.X)) { walked += length; continue; }
            var ua = walked * scale + shift;
            var ub = (walked + length) * scale + shift;
            // Cut the segment where the texture coordinate crosses a whole number, so every piece maps into one
            // repeat of the texture whatever the texture's wrap.
            var from = 0f;
            while (from < 1f)
            {
                var uFrom = ua + (ub - ua) * from;
                var k = MathF.Floor(uFrom);
                var to = tile ? MathF.Min(1f, (k + 1f - ua) / (ub - ua)) : 1f;
                if (!(to > from)) to = 1f;
                var uTo = ua + (ub - ua) * to;
                Quad(context, texture, material, a + along * from, a + along * to, normal,
                    (walked + length * from) / total, (walked + length * to) / total,
                    tile ? uFrom - k : uFrom, tile ? uTo - k : uTo);
                from = to;
            }
            walked += length;
        }
    }

    private void Quad(RenderContext context, Texture? texture, Material? material, Vector3 p, Vector3 q, Vector3 normal, float tp, float tq, float up, float uq)
    {
        var wp = normal * (StartWidth + (EndWidth - StartWidth) * tp) / 2f;
        var wq = normal * (StartWidth + (EndWidth - StartWidth) * tq) / 2f;
        var cp = Color.Lerp(StartColor, EndColor, tp);
        var cq = Color.Lerp(StartColor, EndColor, tq);
        var p0 = context.Vertex(p - wp, new Vector2(up, 1f), cp);
        var p1 = context.Vertex(p + wp, new Vector2(up, 0f), cp);
        var q0 = context.Vertex(q - wq, new Vector2(uq, 1f), cq);
        var q1 = context.Vertex(q + wq, new Vector2(uq, 0f), cq);
        context.Backend.DrawQuad(p1, q1, q0, p0, texture, material);
    }
}
