using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>Resolves <c>{"asset": "address"}</c> field values of documents through an asset system: an
/// <see cref="AssetReference"/> field gets a reference to the address; any other field gets the asset, loaded at once.</summary>
public sealed class AssetSystemResolver(AssetSystem system) : IAssetReferenceResolver
{
    /// <inheritdoc />
    public bool TryResolve(Type fieldType, string address, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (fieldType == typeof(AssetReference))
        {
            if (!system.Catalog.TryGet(address, out _))
            {
                error = $"no asset has the address '{address}'";
                return false;
            }
            value = new AssetReference(address);
            return true;
        }
        try
        {
            var asset = system.LoadNow(address);
            if (!fieldType.IsInstanceOfType(asset))
            {
                error = $"asset '{address}' is a {asset.GetType().Name}, not a {fieldType.Name}";
                return false;
            }
            value = asset;
            return true;
        }
        catch (Exception ex) when (ex is AssetNotFoundException or AssetLoadException)
        {
            error = ex.Message;
            return false;
        }
    }
}
