using Kestrane.Platform.Assets;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.Engine;

/// <summary>Engine-wide calls: memory clean-up, the preference store, shuffling and bulk resource loads.</summary>
public static class HalperEngine
{
    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    /// <summary>Drops every loaded asset nothing holds any more and forces a full garbage collection.</summary>
    public static void clearGC()
    {
        if (Assets.IsReady) Assets.UnloadUnusedAssets(collect: true);
        else GC.Collect();
    }

    public static void clearPrefStore()
    {
        Preferences.DeleteAll();
        Preferences.Save();
    }

    public static List<T> shuffle<T>(List<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = Random.Shared.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> whose catalogue address lies under <paramref name="path"/>, loaded at once.</summary>
    public static List<T> loadResources<T>(string path) where T : class
    {
        var result = new List<T>();
        if (!Assets.HasSystem)
        {
            Debug.LogError($"HalperEngine | loadResources(\"{path}\"): no asset system is set up, so nothing can be loaded");
            return result;
        }
        var prefix = path.Trim('/');
        foreach (var entry in Assets.System.Catalog.Entries)
        {
            if (prefix.Length > 0 && !entry.Address.StartsWith(prefix + "/", StringComparison.Ordinal)) continue;
            if (Assets.System.LoadNow(entry.Address) is T asset) result.Add(asset);
        }
        return result;
    }

    /// <summary>Asset name to its non-empty lines, for the text assets under <paramref name="path"/> whose lower-cased name starts with <paramref name="prefix"/>.</summary>
    /// <exception cref="ArgumentException">When two assets have the same name.</exception>
    public static Dictionary<string, string[]> loadResourcesLines(string path, string prefix)
    {
        var result = new Dictionary<string, string[]>();
        foreach (var text in loadResources<TextAsset>(path))
        {
            // A text asset is named by its address; its own name is the last part.
            var name = text.Name[(text.Name.LastIndexOf('/') + 1)..];
            if (prefix.Length > 0 && !name.ToLowerInvariant().StartsWith(prefix, StringComparison.Ordinal)) continue;
            result.Add(name, HalperString.extractNoneEmptyLines(text.Text.Split(LineBreaks, StringSplitOptions.None)));
        }
        return result;
    }

    public static (string? name, string[]? lines) loadResourceLine(string path, string prefix)
    {
        var all = loadResourcesLines(path, prefix);
        foreach (var (name, lines) in all) return (name, lines);
        return (null, null);
    }
}
