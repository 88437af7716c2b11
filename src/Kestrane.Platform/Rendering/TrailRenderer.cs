using System.Numerics;
using Kestrane.Platform.Frames;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object: while <see cref="Emitting"/> it leaves a point whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds fade out of it. The ribbon lies
/// in the XY plane, <see cref="StartWidth"/> and <see cref="StartColor"/> at the object, the end values at its tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<TrailPoint> _points = [];

    /// <summary>Seconds a point lasts.</summary>
    public float Time = 1f;

    /// <summary>Whether new points are added.</summary>
    public bool Emitting = true;

    /// <summary>World distance the object must move before a new point.</summary>
    public float MinVertexDistance = 0.1f;

    /// <summary>Width at the head, in world units.</summary>
    public float StartWidth = 0.2f;

    /// <summary>Width at the tail.</summary>
    public float EndWidth;

    /// <summary>Colour at the head.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour at the tail.</summary>
    public Color EndColor = Color.White.WithAlpha(0f);

    /// <summary>Number of points in the trail.</summary>
    public int PositionCount => _points.Count;

    /// <summary>A point, oldest first.</summary>
    public TrailPoint GetPoint(int index) => _points[index];

    /// <summary>Removes every point.</summary>
    public void Clear() => _points.Clear();

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (var i = 0; i < _points.Count; i++) b = b.Encapsulate(_points[i].Position);
            return b;
        }
    }

    protected internal override void LateUpdate()
    {
        var now = FrameTime.Time;
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].Time > Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!Emitting) return;
        var position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance)
            _points.Add(new TrailPoint(position, now));
    }

    /// <inheritdoc />
    protected internal override void Draw(RenderContext context)
    {
        if (_points.Count < 2 || Time <= 0f) return;
        var now = FrameTime.Time;
        context.BeginTriangles();
        for (var i = 0; i + 1 < _points.Count; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            var along = b.Position - a.Position;
            if (along.LengthSquared() == 0f) continue;
            var normal = Vector3.Normalize(new Vector3(-along.Y, along.X, 0f));
            if (!float.IsFinite(normal.X)) continue;
            float ta = Math.Clamp((now - a.Time) / Time, 0f, 1f), tb = Math.Clamp((now - b.Time) / Time, 0f, 1f);
            var wa = normal * (StartWidth + (EndWidth - StartWidth) * ta) / 2f;
            var wb = normal * (StartWidth + (EndWidth - StartWidth) * tb) / 2f;
            var ca = Color.Lerp(StartColor, EndColor, ta);
            var cb = Color.Lerp(StartColor, EndColor, tb);
            var a0 = context.Vertex(a.Position - wa, new Vector2(ta, 1f), ca);
            var a1 = context.Vertex(a.Position + wa, new Vector2(ta, 0f), ca);
            var b0 = context.Vertex(b.Position - wb, new Vector2(tb, 1f), cb);
            var b1 = context.Vertex(b.Position + wb, new Vector2(tb, 0f), cb);
            context.Add(a0); context.Add(a1); context.Add(b1);
            context.Add(a0); context.Add(b1); context.Add(b0);
        }
        var texture = SharedMaterial?.MainTexture;
        context.FlushTriangles(texture is { IsDisposed: false } ? texture : null, SharedMaterial);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _points.Clear();
    }
}
