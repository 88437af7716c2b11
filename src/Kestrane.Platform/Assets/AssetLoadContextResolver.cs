using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>Resolves <c>{"asset": "address"}</c> fields of a data asset on its loader thread: an <see cref="AssetReference"/>
/// field gets a reference to the address, any other field the asset, loaded as a dependency.</summary>
internal sealed class AssetLoadContextResolver(AssetLoadContext context) : IAssetReferenceResolver
{
    /// <inheritdoc />
    public bool TryResolve(Type fieldType, string address, out object? value, out string? error) =>
        typeof(AssetReference).IsAssignableFrom(fieldType)
            ? AssetFieldValues.TryMakeReference(fieldType, address, out value, out error)
            : AssetFieldValues.TryLoad(fieldType, address, context.LoadDependency, out value, out error);
}
