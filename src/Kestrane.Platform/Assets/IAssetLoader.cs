namespace Kestrane.Platform.Assets;

/// <summary>Turns catalogue entries of one kind into asset objects.</summary>
public interface IAssetLoader
{
    /// <summary>The kind name used in the catalogue ("texture", "sprite"…).</summary>
    string Kind { get; }

    /// <summary>The type of the objects this loader makes.</summary>
    Type AssetType { get; }

    /// <summary>The type of the object one entry gives; <see cref="AssetType"/> unless the entry names a more precise one.</summary>
    /// <exception cref="AssetLoadException">When the entry names a type that does not exist.</exception>
    Type GetAssetType(AssetEntry entry) => AssetType;

    /// <summary>Reads and decodes the asset. Runs on a worker thread: it must not touch scenes or the frame loop.</summary>
    /// <exception cref="AssetLoadException">When the file is missing or bad.</exception>
    object Load(AssetEntry entry, AssetLoadContext context);
}
