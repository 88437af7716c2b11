using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>Resolves <c>{"asset": "address"}</c> field values of documents through an asset system: an
/// <see cref="AssetReference"/> field gets a reference to the address; a mixer group or snapshot field names it after the
/// mixer's address and a '#' ("audio/main_mixer#MapAmb"); any other field gets the asset, loaded at once.</summary>
public sealed class AssetSystemResolver(AssetSystem system) : IAssetReferenceResolver
{
    /// <inheritdoc />
    public bool TryResolve(Type fieldType, string address, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (typeof(AssetReference).IsAssignableFrom(fieldType))
            return TryReference(fieldType, address, out value, out error);
        if ((fieldType == typeof(Audio.AudioMixerGroup) || fieldType == typeof(Audio.AudioMixerSnapshot)) && address.IndexOf('#') is var hash and > 0)
            return TryResolveInMixer(fieldType, address[..hash], address[(hash + 1)..], out value, out error);
        return AssetFieldValues.TryLoad(fieldType, address, system.LoadNow, out value, out error);
    }

    // A reference field gets a reference to the address; an atlased-sprite reference takes "atlas[name]".
    private bool TryReference(Type fieldType, string address, out object? value, out string? error)
    {
        value = null;
        if (fieldType == typeof(AssetReferenceAtlasedSprite))
        {
            var open = address.IndexOf('[');
            if (open <= 0 || address[^1] != ']' || address.Length < open + 3)
            {
                error = $"an atlased sprite is named \"atlas[sprite]\", not '{address}'";
                return false;
            }
            var atlas = address[..open];
            if (!system.Catalog.TryGet(atlas, out _))
            {
                error = $"no asset has the address '{atlas}'";
                return false;
            }
            value = new AssetReferenceAtlasedSprite(atlas, address[(open + 1)..^1]);
            error = null;
            return true;
        }
        if (!system.Catalog.TryGet(address, out _))
        {
            error = $"no asset has the address '{address}'";
            return false;
        }
        return AssetFieldValues.TryMakeReference(fieldType, address, out value, out error);
    }

    private bool TryResolveInMixer(Type fieldType, string mixerAddress, string name, out object? value, out string? error)
    {
        value = null;
        if (!TryResolve(typeof(Audio.AudioMixer), mixerAddress, out var asset, out error)) return false;
        var mixer = (Audio.AudioMixer)asset!;
        value = fieldType == typeof(Audio.AudioMixerGroup) ? mixer.FindGroup(name) : mixer.FindSnapshot(name);
        if (value is not null) return true;
        var kind = fieldType == typeof(Audio.AudioMixerGroup) ? "group" : "snapshot";
        error = $"mixer '{mixerAddress}' has no {kind} named '{name}'";
        return false;
    }
}
