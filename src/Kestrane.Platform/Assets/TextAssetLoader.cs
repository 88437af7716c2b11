namespace Kestrane.Platform.Assets;

/// <summary>Kind "text": the file's bytes as a <see cref="TextAsset"/>.</summary>
public sealed class TextAssetLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "text";

    /// <inheritdoc />
    public Type AssetType => typeof(TextAsset);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context) => new TextAsset(entry.Address, context.ReadBytes(entry));
}
