using Kestrane.Game.Dialog;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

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
        var system = new AssetSystem(DemoSlowLoader.WithSlowAsset(catalog, "textures/gem"));
        system.RegisterLoader(new DataAssetLoader(DesktopScenes.ComponentAssemblies));
        system.RegisterLoader(new ObjectTemplateLoader(DesktopScenes.ComponentAssemblies));
        system.RegisterLoader(new DbDialogAtlasAssetLoader());
        system.RegisterLoader(new DemoSlowLoader());
        return system;
    }

    /// <summary>The project's sorting layers from "settings/sorting_layers.json"; only "Default" without a content folder.</summary>
    /// <exception cref="FileNotFoundException">When the content folder has no such file.</exception>
    /// <exception cref="InvalidDataException">When the file is malformed.</exception>
    public static SortingLayers? LoadSortingLayers(string? contentDir)
        => contentDir is null ? null : SortingLayers.Load(Path.Combine(contentDir, "settings", "sorting_layers.json"));
}
