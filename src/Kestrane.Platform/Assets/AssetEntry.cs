using System.Text.Json;

namespace Kestrane.Platform.Assets;

/// <summary>One asset of the catalogue: its address, file, kind, labels and the kind's own settings.</summary>
public sealed record AssetEntry(string Address, string FilePath, string Kind, IReadOnlyList<string> Labels, JsonElement Settings)
{
    /// <summary>The text of a setting, or null.</summary>
    public string? GetString(string name)
        => Settings.ValueKind == JsonValueKind.Object && Settings.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
