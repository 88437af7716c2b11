namespace Kestrane.Platform.Assets;

/// <summary>The asset facility the game uses; the host sets it up with <see cref="Use"/>.</summary>
public static class Assets
{
    private static IAssetProvider? _provider;

    /// <summary>The current asset system.</summary>
    /// <exception cref="InvalidOperationException">When none was set up, or the facility in use is not an <see cref="AssetSystem"/>.</exception>
    public static AssetSystem System => _provider as AssetSystem ?? throw new InvalidOperationException(_provider is null
        ? "No asset system is set up; call Assets.Use with a catalogue first."
        : $"The asset facility in use is a {_provider.GetType().Name}, not an asset system over a catalogue.");

    /// <summary>The current facility.</summary>
    /// <exception cref="InvalidOperationException">When none was set up.</exception>
    public static IAssetProvider Provider => _provider ?? throw new InvalidOperationException("No asset system is set up; call Assets.Use with a catalogue first.");

    /// <summary>Whether a facility is set up.</summary>
    public static bool IsReady => _provider is not null;

    /// <summary>Whether the facility in use is an <see cref="AssetSystem"/> over a catalogue.</summary>
    public static bool HasSystem => _provider is AssetSystem;

    /// <summary>Makes <paramref name="provider"/> the current facility (null removes it).</summary>
    public static void Use(IAssetProvider? provider) => _provider = provider;

    /// <summary>Requests one asset by address.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string address) => Provider.LoadAssetAsync<T>(address);

    /// <summary>Requests every asset that any of the keys designates.</summary>
    public static AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys) => Provider.LoadAssetsAsync<T>(keys);

    /// <summary>Gives a handle back.</summary>
    public static void Release(AssetHandle handle) => Provider.Release(handle);

    /// <summary>Drops the assets no valid handle holds.</summary>
    public static int UnloadUnusedAssets(bool collect = false) => Provider.UnloadUnusedAssets(collect);
}
