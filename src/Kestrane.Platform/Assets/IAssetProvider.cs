namespace Kestrane.Platform.Assets;

/// <summary>What the game asks of the streamed-asset facility: requests by address or key list, release, clean-up.
/// <see cref="AssetSystem"/> is the real one; tests put scripted ones in its place with <see cref="Assets.Use"/>.</summary>
public interface IAssetProvider
{
    /// <summary>Requests one asset by address, as a <typeparamref name="T"/>.</summary>
    AssetHandle<T> LoadAssetAsync<T>(string address);

    /// <summary>Requests every asset that any of the keys designates, as a list of <typeparamref name="T"/>.</summary>
    AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys);

    /// <summary>Gives a handle back.</summary>
    void Release(AssetHandle handle);

    /// <summary>Drops the assets no valid handle holds; returns how many.</summary>
    int UnloadUnusedAssets(bool collect = false);
}
