using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>A reference to one named sprite of an atlas asset: its key is "atlas[name]".</summary>
[Serializable]
public sealed class AssetReferenceAtlasedSprite : AssetReferenceT<Sprite>
{
    /// <summary>The sprite's name in the atlas.</summary>
    public string SubObjectName = "";

    /// <summary>An empty reference.</summary>
    public AssetReferenceAtlasedSprite() { }

    /// <summary>A reference to the sprite <paramref name="subObjectName"/> of the atlas at <paramref name="address"/>.</summary>
    public AssetReferenceAtlasedSprite(string address, string subObjectName) : base(address)
        => SubObjectName = subObjectName ?? throw new ArgumentNullException(nameof(subObjectName));

    /// <inheritdoc />
    public override string RuntimeKey => $"{Address}[{SubObjectName}]";
}
