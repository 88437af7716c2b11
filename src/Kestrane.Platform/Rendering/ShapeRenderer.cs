/*
 * Draws a flat, single-colour shape in its object's local XY plane, with no texture. Bounds and
 * Draw both start from half of Size and the object's local-to-world matrix, so the reported box
 * follows what is drawn. A rectangle goes to the backend as one quad, while any other Shape value
 * is built as a triangle fan between BeginTriangles and FlushTriangles.
 */
using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A filled rectangle or ellipse centred on its object, in world units, turned and scaled with it.</summary>
public sealed class ShapeRenderer : Renderer
{
    private const int EllipseSegments = 48;

    /// <summary>The outline.</summary>
    public ShapeKind Shape = ShapeKind.Rectangle;

    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The fill colour.</summary>
    public Color Color = Color.White;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var h = Size / 2f;
            // All four corners are transformed because rotation can make any of them the extreme:
            // a 2x2 shape turned 45 degrees about Z spans about 2.83, not 2. An ellipse uses the
            // same rectangle, so its box can be looser than its outline.
            var a = Vector3.Transform(new Vector3(-h.X, -h.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(h.X, h.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(-h.X, h.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(h.X, -h.Y, 0f), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    /// <inheritdoc />
    /// <inheritdoc />
    protected internal override Texture? DrawnTexture => null;

    protected internal override void Draw(RenderContext context)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size / 2f;
        if (Shape == ShapeKind.Rectangle)
        {
            context.Backend.DrawQuad(
                context.Vertex(Vector3.Transform(new Vector3(-h.X, h.Y, 0f), m), Vector2.Zero, Color),
                context.Vertex(Vector3.Transform(new Vector3(h.X, h.Y, 0f), m), new Vector2(1f, 0f), Color),
                context.Vertex(Vector3.Transform(new Vector3(h.X, -h.Y, 0f), m), Vector2.One, Color),
                context.Vertex(Vector3.Transform(new Vector3(-h.X, -h.Y, 0f), m), new Vector2(0f, 1f), Color),
                null, SharedMaterial);
            return;
        }
        context.BeginTriangles();
        var centre = context.Vertex(Vector3.Transform(Vector3.Zero, m), new Vector2(0.5f, 0.5f), Color);
        var previous = EllipsePoint(context, m, h, 0);
        // Runs to EllipseSegments inclusive: index 48 is a full turn and lands back on point 0 (up
        // to rounding), which closes the fan.
        for (var i = 1; i <= EllipseSegments; i++)
        {
            var next = EllipsePoint(context, m, h, i);
            context.Add(centre);
            context.Add(previous);
            context.Add(next);
            previous = next;
        }
        context.FlushTriangles(null, SharedMaterial);
    }

    private RenderVertex EllipsePoint(RenderContext context, Matrix4x4 m, Vector2 half, int index)
    {
        var angle = index * (MathF.Tau / EllipseSegments);
        var (sin, cos) = MathF.SinCos(angle);
        // V runs downward while local Y runs up, hence the minus: index 12 (90 degrees) gives the
        // top point (0, half.Y) with UV (0.5, 0).
        return context.Vertex(Vector3.Transform(new Vector3(cos * half.X, sin * half.Y, 0f), m), new Vector2(0.5f + cos / 2f, 0.5f - sin / 2f), Color);
    }
}
