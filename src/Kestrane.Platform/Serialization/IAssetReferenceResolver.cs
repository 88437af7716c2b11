namespace Kestrane.Platform.Serialization;

/// <summary>Turns an <c>{"asset": "address"}</c> value into the asset it names.</summary>
public interface IAssetReferenceResolver
{
    /// <summary>Resolves <paramref name="address"/> for a field of <paramref name="fieldType"/>; on failure <paramref name="error"/> says why.</summary>
    bool TryResolve(Type fieldType, string address, out object? value, out string? error);
}
