using Kestrane.Platform.Assets;

namespace Kestrane.Desktop;

/// <summary>Sets up the asset system from the content folder's "catalog.json".</summary>
internal static class DesktopAssets
{
    public const string CatalogFile = "catalog.json";

    /// <summary>The asset system of <paramref name="contentDir"/>, or null when there is no content folder.</summary>
    /// <exception cref="AssetLoadException">When the catalogue is missing or malformed.</exception>
    public static AssetSystem? Create(string? contentDir)
    {
        if (contentDir is null) return null;
        var catalog = AssetCatalog.Load(Path.Combine(contentDir, CatalogFile), contentDir);
        var system = new AssetSystem(catalog);
        system.RegisterLoader(new DataAssetLoader(DesktopScenes.ComponentAssemblies));
        return system;
    }
}
