using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>Kind "texture": a PNG file decoded to a <see cref="Texture2D"/> named by its address.</summary>
public sealed class TextureLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "texture";

    /// <inheritdoc />
    public Type AssetType => typeof(Texture2D);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context) => Decode(entry, context);

    // The texture decodes its file again should its pixels be read after the backend released them.
    internal static Texture2D Decode(AssetEntry entry, AssetLoadContext context)
    {
        var image = DecodeFile(entry, context);
        return new Texture2D(entry.Address, image.Width, image.Height, image.Rgba, () => DecodeFile(entry, context).Rgba);
    }

    private static DecodedImage DecodeFile(AssetEntry entry, AssetLoadContext context)
    {
        var bytes = context.ReadBytes(entry);
        try
        {
            if (!DecodedContentCache.IsEnabled) return PngDecoder.Decode(bytes, entry.FilePath);
            // The texture's holder may write its pixels: it gets its own copy of the kept ones.
            var kept = DecodedContentCache.GetOrDecode("png", bytes, () => PngDecoder.Decode(bytes, entry.FilePath), static i => i.Rgba.LongLength);
            return kept with { Rgba = (byte[])kept.Rgba.Clone() };
        }
        catch (InvalidDataException ex)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
    }

    /// <summary>The texture of a sprite or atlas entry: the asset named by its "texture" setting, else its own file.</summary>
    internal static Texture2D For(AssetEntry entry, AssetLoadContext context)
    {
        var address = entry.GetString("texture");
        if (address is null) return Decode(entry, context);
        return context.LoadDependency(address) as Texture2D
            ?? throw new AssetLoadException($"Asset '{entry.Address}': its texture '{address}' is not a texture.");
    }
}
