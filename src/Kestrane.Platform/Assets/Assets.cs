namespace Kestrane.Platform.Assets;

/// <summary>The asset system the game uses; the host sets it up with <see cref="Use"/>.</summary>
public static class Assets
{
    private static AssetSystem? _system;

    /// <summary>The current asset system.</summary>
    /// <exception cref="InvalidOperationException">When none was set up.</exception>
    public static AssetSystem System => _system ?? throw new InvalidOperationException("No asset system is set up; call Assets.Use with a catalogue first.");

    /// <summary>Whether an asset system is set up.</summary>
    public static bool IsReady => _system is not null;

    /// <summary>Makes <paramref name="system"/> the current asset system (null removes it).</summary>
    public static void Use(AssetSystem? system) => _system = system;

    /// <summary>Requests one asset by address.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string address) => System.LoadAssetAsync<T>(address);

    /// <summary>Requests every asset that any of the keys designates.</summary>
    public static AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys) => System.LoadAssetsAsync<T>(keys);

    /// <summary>Gives a handle back.</summary>
    public static void Release(AssetHandle handle) => System.Release(handle);

    /// <summary>Drops the assets no valid handle holds.</summary>
    public static int UnloadUnusedAssets(bool collect = false) => System.UnloadUnusedAssets(collect);
}
