namespace Kestrane.Platform.Assets;

/// <summary>An asset reference whose asset is a <typeparamref name="TObject"/>.</summary>
[Serializable]
public class AssetReferenceT<TObject> : AssetReference
{
    /// <summary>An empty reference.</summary>
    public AssetReferenceT() { }

    /// <summary>A reference to an address.</summary>
    public AssetReferenceT(string address) : base(address) { }

    /// <summary>Requests the asset and holds the request.</summary>
    public AssetHandle<TObject> LoadAssetAsync() => LoadAssetAsync<TObject>();
}
