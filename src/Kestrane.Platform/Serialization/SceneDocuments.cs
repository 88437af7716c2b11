using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Builds the scene build list from a folder of scene documents.</summary>
public static class SceneDocuments
{
    /// <summary>One entry per <c>*.json</c> file of <paramref name="scenesFolder"/>, sorted by file name; the scene's name is the
    /// file name without extension, as spelled. Component types resolve against <paramref name="componentAssemblies"/> and Kestrane.Platform.</summary>
    /// <exception cref="DirectoryNotFoundException">When the folder does not exist.</exception>
    public static IReadOnlyList<(string Name, ISceneSource Source)> CreateBuildList(string scenesFolder, IEnumerable<Assembly> componentAssemblies)
    {
        ArgumentException.ThrowIfNullOrEmpty(scenesFolder);
        ArgumentNullException.ThrowIfNull(componentAssemblies);
        if (!Directory.Exists(scenesFolder))
            throw new DirectoryNotFoundException($"The scene folder '{scenesFolder}' does not exist; check the content path.");
        var types = new ComponentTypeResolver(componentAssemblies);
        return Directory.EnumerateFiles(scenesFolder)
            .Where(f => string.Equals(Path.GetExtension(f), ".json", StringComparison.OrdinalIgnoreCase))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), (ISceneSource)new SceneDocumentSource(Path.GetFileNameWithoutExtension(f), f, types)))
            .ToList();
    }
}
