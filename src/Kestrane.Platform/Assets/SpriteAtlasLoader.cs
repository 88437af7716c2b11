/*
 * Builds an atlas by obtaining one texture, then cutting a sprite from it for each property of the
 * "sprites" object. All sprites share that texture and one scale, while each has its own checked
 * rectangle and pivot. The first bad sprite throws, so no partial atlas is returned.
 */
using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>Kind "atlas": named sprites of one texture, listed as "sprites": {"name": {"rect": [x, y, w, h], "pivot": [px, py]}},
/// with a shared "pixelsPerUnit" (default 100).</summary>
public sealed class SpriteAtlasLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "atlas";

    /// <inheritdoc />
    public Type AssetType => typeof(SpriteAtlas);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var texture = TextureLoader.For(entry, context);
        var ppu = JsonSettings.Float(entry.Settings, "pixelsPerUnit", 100f, entry.Address);
        if (!entry.Settings.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException($"Asset '{entry.Address}': an atlas needs a \"sprites\" object.");
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateObject())
        {
            // Errors name the sprite as well as the atlas: "hero" in "ui/icons" is reported as
            // "ui/icons/hero".
            var at = $"{entry.Address}/{item.Name}";
            // A sprite value that is not an object also ends here, since the reader returns null
            // for it.
            var rect = JsonSettings.Rect(item.Value, "rect", at) ?? throw new AssetLoadException($"Asset '{at}': missing \"rect\".");
            JsonSettings.CheckInside(rect, texture, at);
            var pivot = JsonSettings.Vector2(item.Value, "pivot", new Vector2(0.5f, 0.5f), at);
            // Assigning by index means a repeated name keeps its last definition instead of
            // throwing.
            sprites[item.Name] = new Sprite(item.Name, texture, rect, pivot, ppu);
        }
        return new SpriteAtlas(entry.Address, sprites);
    }
}
