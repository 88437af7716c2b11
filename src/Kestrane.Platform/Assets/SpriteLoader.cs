using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>Kind "sprite": a region ("rect": [x, y, w, h] in pixels from the top-left, default the whole image) of its
/// PNG file or of the texture named by "texture", with "pivot" (default [0.5, 0.5]), "pixelsPerUnit" (default 100) and the
/// sliced-image "border" [left, bottom, right, top] in pixels (default none).</summary>
public sealed class SpriteLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "sprite";

    /// <inheritdoc />
    public Type AssetType => typeof(Sprite);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var texture = TextureLoader.For(entry, context);
        var rect = JsonSettings.Rect(entry.Settings, "rect", entry.Address) ?? new RectangleF(0, 0, texture.Width, texture.Height);
        JsonSettings.CheckInside(rect, texture, entry.Address);
        var pivot = JsonSettings.Vector2(entry.Settings, "pivot", new Vector2(0.5f, 0.5f), entry.Address);
        var ppu = JsonSettings.Float(entry.Settings, "pixelsPerUnit", 100f, entry.Address);
        if (ppu <= 0) throw new AssetLoadException($"Asset '{entry.Address}': \"pixelsPerUnit\" must be positive.");
        var border = JsonSettings.Vector4(entry.Settings, "border", System.Numerics.Vector4.Zero, entry.Address);
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new AssetLoadException($"Asset '{entry.Address}': \"border\" [left, bottom, right, top] must fit inside its {rect.Width}x{rect.Height} rect.");
        return new Sprite(entry.Address, texture, rect, pivot, ppu, border);
    }
}
