using Kestrane.Game;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Desktop;

/// <summary>The scenes the desktop build ships: every document in the content folder's "scenes" folder.</summary>
internal static class DesktopScenes
{
    /// <summary>Assemblies whose component types scene documents may name.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; } = [GameAssembly.Assembly, typeof(DesktopScenes).Assembly];

    /// <summary>The build list from <paramref name="contentDir"/>/scenes; empty when there is no content folder.</summary>
    public static IReadOnlyList<(string Name, ISceneSource Source)> CreateBuildList(string? contentDir)
    {
        if (contentDir is null) return [];
        var folder = Path.Combine(contentDir, "scenes");
        return Directory.Exists(folder) ? SceneDocuments.CreateBuildList(folder, ComponentAssemblies) : [];
    }
}
