using Kestrane.Platform.Assets;

namespace Kestrane.Game.Engine;

/// <summary>
/// Holds a list of asset references, set in the owner's data, and loads them together on demand through
/// <see cref="KstAddressables"/> as generic assets. <see cref="Assets"/> hands out those of type <typeparamref name="TAsset"/>.
/// </summary>
[Serializable]
public class AssetsAsync<TAsset, TRef> where TRef : AssetReference
{
    public List<TRef> assetsRefs = [];
    public AssetHandle<IList<object>> assetsRefsHandle;
    public bool isAssetsLoading;

    public bool IsAssetsLoaded { get; protected set; }

    /// <summary>A new list of the loaded assets, in result order, or none when not loaded.</summary>
    public List<TAsset>? Assets
    {
        get
        {
            if (!assetsRefsHandle.IsValid) return null;
            var result = assetsRefsHandle.Result;
            if (result is null) return null;
            var list = new List<TAsset>(result.Count);
            foreach (var asset in result)
            {
                if (asset is TAsset typed) list.Add(typed);
                else Debug.LogErrorFormat("{0}Error: couldn't convert addressable res to {1}", getStamp(), typeof(TAsset).Name);
            }
            return list;
        }
    }

    public virtual void beforeUnloadAsset() { }

    /// <summary>Loads the references; <paramref name="onLoaded"/> is required and runs after every call that returns.</summary>
    /// <exception cref="ArgumentNullException">Without <paramref name="onLoaded"/>.</exception>
    public async Task loadAssetsAsync(string label, Action onLoaded, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var loaded = new KstAddressables.Ref<bool>(IsAssetsLoaded);
        var loading = new KstAddressables.Ref<bool>(isAssetsLoading);
        var handle = await KstAddressables.loadAsyncAssets(assetsRefs, label, loaded, loading, token);
        IsAssetsLoaded = loaded.Value;
        isAssetsLoading = loading.Value;
        if (handle.IsValid) assetsRefsHandle = handle;
        onLoaded();
    }

    /// <summary>Releases the list; a holder that is not loaded only warns. The flag is cleared either way.</summary>
    public void unloadAssets(string label)
    {
        beforeUnloadAsset();
        KstAddressables.unloadAssets(label, IsAssetsLoaded, assetsRefsHandle);
        IsAssetsLoaded = false;
    }

    public string getStamp() => "<b>AssetsAsync::</b>";
}
