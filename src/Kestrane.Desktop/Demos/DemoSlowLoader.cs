using System.Text.Json;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Desktop;

/// <summary>
/// Kind "demo-slow": the sprite named by "sprite", handed over only after <see cref="Seconds"/> of waiting on the loader's
/// worker thread, without progress meanwhile. Lets the demo show what a slow streamed load looks like.
/// </summary>
internal sealed class DemoSlowLoader : IAssetLoader
{
    public const string Address = "demo/slow-gem";
    public const float DefaultSeconds = 8f;

    private static float _seconds = DefaultSeconds;

    /// <summary>How long each load waits.</summary>
    public static float Seconds { get => Volatile.Read(ref _seconds); set => Volatile.Write(ref _seconds, value); }

    public string Kind => "demo-slow";

    public Type AssetType => typeof(Sprite);

    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        var address = entry.GetString("sprite") ?? throw new AssetLoadException($"Asset '{entry.Address}': a demo-slow asset needs a \"sprite\".");
        return context.LoadDependency(address) as Sprite ?? throw new AssetLoadException($"Asset '{entry.Address}': '{address}' is not a sprite.");
    }

    /// <summary><paramref name="catalog"/> with the demo's slow asset, a slow copy of <paramref name="sprite"/>, appended.</summary>
    public static AssetCatalog WithSlowAsset(AssetCatalog catalog, string sprite)
    {
        if (!catalog.TryGet(sprite, out var source)) return catalog;
        using var settings = JsonDocument.Parse(JsonSerializer.Serialize(new { sprite }));
        var entry = new AssetEntry(Address, source.FilePath, "demo-slow", [], settings.RootElement.Clone());
        return new AssetCatalog(catalog.ContentRoot, [.. catalog.Entries, entry]);
    }
}
