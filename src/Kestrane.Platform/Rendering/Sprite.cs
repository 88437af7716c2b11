using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A region of a texture drawn as a quad: its rectangle in pixels (origin top-left), pivot (0..1, origin bottom-left) and pixels per world unit.</summary>
public sealed class Sprite(string name, Texture2D texture, RectangleF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
{
    /// <summary>The sprite's name.</summary>
    public string Name { get; set; } = name;

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture2D Texture { get; } = texture ?? throw new ArgumentNullException(nameof(texture));

    /// <summary>The region in texture pixels, origin top-left.</summary>
    public RectangleF Rect { get; } = rect;

    /// <summary>The point of the region at the object's position, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; } = pivot;

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));

    /// <summary>The unstretched edges of a sliced image, in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; } = border;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A sprite over the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture.Name, texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <inheritdoc />
    public override string ToString() => Name;
}
