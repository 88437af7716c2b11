namespace Kestrane.Platform.Assets;

/// <summary>
/// A serializable reference to an asset by address, for fields of components and data assets.
/// It holds at most one request at a time: <see cref="LoadAssetAsync{T}"/> again while its request is held (not released,
/// through <see cref="ReleaseAsset"/> or <see cref="Assets.Release"/>) gives the invalid handle with an error.
/// </summary>
[Serializable]
public class AssetReference
{
    /// <summary>The asset's address in the catalogue.</summary>
    public string Address = "";

    /// <summary>An empty reference.</summary>
    public AssetReference() { }

    /// <summary>A reference to an address.</summary>
    public AssetReference(string address) => Address = address ?? throw new ArgumentNullException(nameof(address));

    /// <summary>The key used to look the asset up: its address.</summary>
    public virtual string RuntimeKey => Address;

    /// <summary>The request this reference holds; invalid when none.</summary>
    public AssetHandle OperationHandle { get; private set; }

    /// <summary>Whether the reference names an asset.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(Address);

    /// <summary>The loaded asset, or null.</summary>
    public object? Asset => OperationHandle.IsValid && OperationHandle.IsDone ? OperationHandle.Result : null;

    /// <summary>Requests the asset as a <typeparamref name="T"/> and holds the request.</summary>
    public AssetHandle<T> LoadAssetAsync<T>()
    {
        if (OperationHandle.IsValid)
        {
            Logging.Log.Error($"Asset reference '{RuntimeKey}' is already loaded or loading; release it before loading it again.");
            return default;
        }
        var handle = Assets.LoadAssetAsync<T>(RuntimeKey);
        OperationHandle = handle;
        return handle;
    }

    /// <summary>Releases the held request.</summary>
    public void ReleaseAsset()
    {
        if (!OperationHandle.IsValid)
        {
            Logging.Log.Warning($"Asset reference '{Address}' holds no request to release.");
            return;
        }
        Assets.Release(OperationHandle);
        OperationHandle = default;
    }

    /// <inheritdoc />
    public override string ToString() => RuntimeKey;
}
