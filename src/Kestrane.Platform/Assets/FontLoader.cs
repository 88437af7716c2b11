using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>Kind "font": a TrueType (.ttf or .otf) file; the render backend rasterises it when text is drawn.</summary>
public sealed class FontLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "font";

    /// <inheritdoc />
    public Type AssetType => typeof(Font);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var path = context.Resolve(entry);
        if (!File.Exists(path)) throw new AssetLoadException($"Asset '{entry.Address}': font file '{path}' does not exist.");
        var extension = Path.GetExtension(path);
        if (!extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            throw new AssetLoadException($"Asset '{entry.Address}': '{entry.FilePath}' is not a TrueType file (.ttf or .otf).");
        return new Font(entry.Address, path);
    }
}
