using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

/// <summary>An asset layer stand-in that knows a fixed set of addresses.</summary>
public sealed class FixedAssets(params (string Address, object Value)[] assets) : IAssetReferenceResolver
{
    public bool TryResolve(Type fieldType, string address, out object? value, out string? error)
    {
        value = assets.FirstOrDefault(a => a.Address == address).Value;
        error = value is null ? $"no asset '{address}'" : null;
        return value is not null;
    }
}
