using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>Draws a sprite at its object, placed by the sprite's pivot and sized by its pixels per unit, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite; nothing is drawn without one.</summary>
    public Sprite? Sprite;

    /// <summary>The tint (multiplied with the texture and the material's "_Color").</summary>
    public Color Color = Color.White;

    /// <summary>Mirrors the sprite about its pivot horizontally.</summary>
    public bool FlipX;

    /// <summary>Mirrors the sprite about its pivot vertically.</summary>
    public bool FlipY;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null) return new Bounds(Transform.Position, Vector3.Zero);
            GetCorners(out var bl, out var tr);
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(bl, m);
            var b = Vector3.Transform(tr, m);
            var c = Vector3.Transform(new Vector3(bl.X, tr.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(tr.X, bl.Y, 0f), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    /// <inheritdoc />
    /// <inheritdoc />
    protected internal override Texture? DrawnTexture => Sprite?.Texture;

    protected internal override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Texture.IsDisposed) return;
        GetCorners(out var bl, out var tr);
        var m = Transform.LocalToWorldMatrix;
        var texture = sprite.Texture;
        var r = sprite.Rect;
        float u0 = r.X / texture.Width, u1 = (r.X + r.Width) / texture.Width;
        float v0 = r.Y / texture.Height, v1 = (r.Y + r.Height) / texture.Height;
        var topLeft = context.Vertex(Vector3.Transform(new Vector3(bl.X, tr.Y, 0f), m), new Vector2(u0, v0), Color);
        var topRight = context.Vertex(Vector3.Transform(tr, m), new Vector2(u1, v0), Color);
        var bottomRight = context.Vertex(Vector3.Transform(new Vector3(tr.X, bl.Y, 0f), m), new Vector2(u1, v1), Color);
        var bottomLeft = context.Vertex(Vector3.Transform(bl, m), new Vector2(u0, v1), Color);
        context.Backend.DrawQuad(topLeft, topRight, bottomRight, bottomLeft, texture, SharedMaterial);
    }

    // Local corners of the unflipped top-left and bottom-right, mirrored about the pivot when flipped.
    private void GetCorners(out Vector3 bottomLeft, out Vector3 topRight)
    {
        var sprite = Sprite!;
        var size = sprite.WorldSize;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        float right = left + size.X, top = bottom + size.Y;
        if (FlipX) (left, right) = (-left, -right);
        if (FlipY) (bottom, top) = (-bottom, -top);
        bottomLeft = new Vector3(left, bottom, 0f);
        topRight = new Vector3(right, top, 0f);
    }
}
