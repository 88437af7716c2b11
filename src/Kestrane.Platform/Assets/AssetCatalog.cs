using System.Text.Json;

namespace Kestrane.Platform.Assets;

/// <summary>
/// The addressable assets under the content folder. The catalogue file is a JSON object
/// <c>{"version": 1, "assets": [{"address": "…", "path": "…", "kind": "sprite", "labels": ["…"], …}]}</c>;
/// the other keys of an entry are the kind's settings. Addresses are unique; labels are shared keys.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>The catalogue format this code reads.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, AssetEntry> _byAddress = new(StringComparer.Ordinal);
    private readonly List<AssetEntry> _entries = [];

    /// <summary>A catalogue of the given entries.</summary>
    /// <exception cref="ArgumentException">When an address is empty or repeated.</exception>
    public AssetCatalog(string contentRoot, IEnumerable<AssetEntry> entries)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        foreach (var e in entries)
        {
            if (string.IsNullOrEmpty(e.Address)) throw new ArgumentException("An asset has an empty address.", nameof(entries));
            if (!_byAddress.TryAdd(e.Address, e)) throw new ArgumentException($"Asset address '{e.Address}' is listed twice.", nameof(entries));
            _entries.Add(e);
        }
    }

    /// <summary>The folder the entries' paths are relative to.</summary>
    public string ContentRoot { get; }

    /// <summary>The entries in catalogue order.</summary>
    public IReadOnlyList<AssetEntry> Entries => _entries;

    /// <summary>The entry of an address.</summary>
    public bool TryGet(string address, out AssetEntry entry) => _byAddress.TryGetValue(address, out entry!);

    /// <summary>Entries that a key designates: the one with that address, and every entry with that label, in catalogue order.</summary>
    public List<AssetEntry> Designated(string key)
    {
        var result = new List<AssetEntry>();
        foreach (var e in _entries)
            if (e.Address == key || e.Labels.Contains(key)) result.Add(e);
        return result;
    }

    /// <summary>Reads a catalogue file; the entries' paths are relative to <paramref name="contentRoot"/>.</summary>
    /// <exception cref="AssetLoadException">When the file is missing or malformed; every fault is listed.</exception>
    public static AssetCatalog Load(string catalogPath, string contentRoot)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(catalogPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new AssetLoadException($"Asset catalogue '{catalogPath}' cannot be read: {ex.Message}", ex);
        }
        using (doc)
        {
            var faults = new List<string>();
            var entries = new List<AssetEntry>();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new AssetLoadException($"Asset catalogue '{catalogPath}': expected an object with an \"assets\" array.");
            if (root.TryGetProperty("version", out var v) && (!v.TryGetInt32(out var version) || version > FormatVersion))
                throw new AssetLoadException($"Asset catalogue '{catalogPath}': version {v} is newer than {FormatVersion}, which this build reads.");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var item in assets.EnumerateArray())
            {
                var at = $"{catalogPath}: assets[{i++}]";
                var address = Text(item, "address");
                var path = Text(item, "path");
                var kind = Text(item, "kind");
                if (address is null) { faults.Add($"{at}: missing \"address\"."); continue; }
                if (path is null) faults.Add($"{at} ('{address}'): missing \"path\".");
                if (kind is null) faults.Add($"{at} ('{address}'): missing \"kind\".");
                if (!seen.Add(address)) faults.Add($"{at}: address '{address}' is listed twice.");
                var labels = new List<string>();
                if (item.TryGetProperty("labels", out var l))
                {
                    if (l.ValueKind != JsonValueKind.Array) faults.Add($"{at} ('{address}'): \"labels\" must be an array of texts.");
                    else foreach (var label in l.EnumerateArray()) if (label.GetString() is { } s) labels.Add(s);
                }
                if (path is not null && kind is not null) entries.Add(new AssetEntry(address, path, kind, labels, item.Clone()));
            }
            if (faults.Count > 0) throw new AssetLoadException(string.Join(Environment.NewLine, faults));
            return new AssetCatalog(contentRoot, entries);
        }
    }

    private static string? Text(JsonElement item, string name)
        => item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
