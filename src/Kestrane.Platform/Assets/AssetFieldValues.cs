namespace Kestrane.Platform.Assets;

/// <summary>The two ways an <c>{"asset": "address"}</c> field gets its value, shared by the asset resolvers: a reference
/// made from the address, or the asset itself, loaded and checked against the field's type.</summary>
internal static class AssetFieldValues
{
    /// <summary>Makes an <see cref="AssetReference"/> of <paramref name="fieldType"/> pointing at <paramref name="address"/>.</summary>
    public static bool TryMakeReference(Type fieldType, string address, out object? value, out string? error)
    {
        value = null;
        if (fieldType.IsAbstract || fieldType.GetConstructor(Type.EmptyTypes) is null)
        {
            error = $"{fieldType.Name} cannot be made from an address";
            return false;
        }
        var reference = (AssetReference)Activator.CreateInstance(fieldType)!;
        reference.Address = address;
        value = reference;
        error = null;
        return true;
    }

    /// <summary>Loads the asset at <paramref name="address"/> with <paramref name="load"/> and checks that it fits
    /// <paramref name="fieldType"/>; a missing or failed asset is an error, not a throw.</summary>
    public static bool TryLoad(Type fieldType, string address, Func<string, object> load, out object? value, out string? error)
    {
        value = null;
        error = null;
        try
        {
            var asset = load(address);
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
