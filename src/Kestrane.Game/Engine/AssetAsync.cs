using Kestrane.Platform.Assets;

namespace Kestrane.Game.Engine;

/// <summary>
/// Holds one asset reference, set in the owner's data, and loads it on demand through <see cref="KstAddressables"/>. Keeps the
/// handle and the loaded and loading flags; <see cref="onAssetLoaded"/> runs after every load call that returns,
/// <see cref="beforeUnloadAsset"/> before the release. Release is the owner's decision.
/// </summary>
[Serializable]
public class AssetAsync<TAsset, TRef> where TRef : AssetReference
{
    public TRef? assetRef;
    public AssetHandle<TAsset> assetRefHandle;
    public bool isAssetLoading;

    public bool IsAssetLoaded { get; protected set; }

    /// <summary>The loaded asset, or none.</summary>
    public TAsset? Asset => assetRefHandle.IsValid ? assetRefHandle.Result : default;

    public virtual void onAssetLoaded() { }

    public virtual void beforeUnloadAsset() { }

    /// <summary>Loads the reference. The hooks run after every call that returns, also after a failure or a refused call.</summary>
    public async Task loadAssetAsync(string label, Action? onLoaded = null)
    {
        var loaded = new KstAddressables.Ref<bool>(IsAssetLoaded);
        var loading = new KstAddressables.Ref<bool>(isAssetLoading);
        var handle = await KstAddressables.loadAsyncAsset<TAsset>(assetRef, label, loaded, loading);
        IsAssetLoaded = loaded.Value;
        isAssetLoading = loading.Value;
        if (handle.IsValid) assetRefHandle = handle;
        onAssetLoaded();
        onLoaded?.Invoke();
    }

    /// <summary>Releases the asset; a holder that is not loaded only warns. The flag is cleared either way.</summary>
    public void unloadAsset(string label)
    {
        beforeUnloadAsset();
        KstAddressables.unloadAssets(label, IsAssetLoaded, assetRefHandle);
        IsAssetLoaded = false;
    }

    public string getStamp() => "<b>AssetAsync::</b>";
}
