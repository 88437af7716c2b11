using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>Resolves <c>{"asset": "address"}</c> fields of a data asset on its loader thread: an <see cref="AssetReference"/>
/// field gets a reference to the address, any other field the asset, loaded as a dependency.</summary>
internal sealed class AssetLoadContextResolver(AssetLoadContext context) : IAssetReferenceResolver
{
    /// <inheritdoc />
    public bool TryResolve(Type fieldType, string address, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (typeof(AssetReference).IsAssignableFrom(fieldType))
        {
            if (fieldType.IsAbstract || fieldType.GetConstructor(Type.EmptyTypes) is null)
            {
                error = $"{fieldType.Name} cannot be made from an address";
                return false;
            }
            var reference = (AssetReference)Activator.CreateInstance(fieldType)!;
            reference.Address = address;
            value = reference;
            return true;
        }
        try
        {
            var asset = context.LoadDependency(address);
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
