using System.Text.Json;
using Kestrane.Game;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Desktop;

/// <summary>
/// The scenes the desktop build ships. The build list is the order of "settings/build.json" (its "scenes" array; the
/// first is the scene the game starts on), followed by the other documents of the "scenes" folder in name order, which
/// stay reachable with --scene.
/// </summary>
internal static class DesktopScenes
{
    public const string SettingsFile = "build.json";

    /// <summary>Assemblies whose component types scene documents may name.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; } = [GameAssembly.Assembly, typeof(DesktopScenes).Assembly];

    /// <summary>The build list from <paramref name="contentDir"/>; empty when there is no content folder.</summary>
    /// <exception cref="InvalidDataException">When the settings document is unreadable or names a scene with no document.</exception>
    public static IReadOnlyList<(string Name, ISceneSource Source)> CreateBuildList(string? contentDir)
    {
        if (contentDir is null) return [];
        var folder = Path.Combine(contentDir, "scenes");
        if (!Directory.Exists(folder)) return [];
        var documents = SceneDocuments.CreateBuildList(folder, ComponentAssemblies);
        var order = ReadOrder(Path.Combine(contentDir, "settings", SettingsFile));
        var byName = documents.ToDictionary(entry => entry.Name, StringComparer.Ordinal);
        var missing = order.Where(name => !byName.ContainsKey(name)).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException($"settings/{SettingsFile} lists scenes with no document in {folder}: {string.Join(", ", missing)}.");
        var listed = new HashSet<string>(order, StringComparer.Ordinal);
        return [.. order.Select(name => byName[name]), .. documents.Where(entry => !listed.Contains(entry.Name))];
    }

    private static IReadOnlyList<string> ReadOrder(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (!document.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: expected an object with a \"scenes\" array of scene names.");
            var names = new List<string>();
            foreach (var item in scenes.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                    throw new InvalidDataException($"{path}: scenes[{names.Count}] must be a scene name.");
                var name = item.GetString()!;
                if (names.Contains(name)) throw new InvalidDataException($"{path}: the scene '{name}' is listed twice.");
                names.Add(name);
            }
            return names;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }
}
