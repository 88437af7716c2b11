using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Assets;

/// <summary>A reference to a sprite asset.</summary>
[Serializable]
public sealed class AssetReferenceSprite : AssetReferenceT<Sprite>
{
    /// <summary>An empty reference.</summary>
    public AssetReferenceSprite() { }

    /// <summary>A reference to an address.</summary>
    public AssetReferenceSprite(string address) : base(address) { }
}
