/*
 * Reads typed fields from parsed JSON and records problems instead of throwing at the first one.
 * Parse throws on bad syntax; after that, each reader method checks a field through Has and, when
 * its type is wrong, adds a fault and returns a fallback, null or no items, so reading can go on.
 * The caller must finish with ThrowIfFaults, because until then a faulty file yields plausible
 * values. The at argument is the JSON path that prefixes each fault.
 */
using System.Text.Json;

namespace Kestrane.Platform.Assets;

/// <summary>Reads the fields of a JSON asset file, collecting every fault so that one error lists them all.</summary>
internal sealed class AssetJsonReader
{
    private readonly List<string> _faults = [];

    public AssetJsonReader(string address) => Address = address;

    /// <summary>The asset being read, for messages.</summary>
    public string Address { get; }

    /// <summary>Whether a fault was recorded.</summary>
    public bool HasFaults => _faults.Count > 0;

    /// <summary>Parses a document; a syntax error is thrown at once.</summary>
    public static JsonDocument Parse(byte[] bytes, string address)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new AssetLoadException($"Asset '{address}': not valid JSON: {ex.Message}", ex);
        }
    }

    public void Fault(string at, string message) => _faults.Add($"{at}: {message}");

    /// <summary>Throws the collected faults, if any.</summary>
    public void ThrowIfFaults()
    {
        if (_faults.Count == 0) return;
        throw new AssetLoadException($"Asset '{Address}':{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", _faults));
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on other kinds. An explicit null
    /// counts as absent, so it takes the fallback without a fault.
    /// </summary>
    public bool Has(JsonElement obj, string name) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public string? Text(JsonElement obj, string name, string at, bool required = false)
    {
        if (!Has(obj, name))
        {
            if (required) Fault(at, $"missing \"{name}\".");
            return null;
        }
        var v = obj.GetProperty(name);
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Fault(at, $"\"{name}\" must be a text.");
        return null;
    }

    public float Float(JsonElement obj, string name, float fallback, string at)
    {
        if (!Has(obj, name)) return fallback;
        var v = obj.GetProperty(name);
        // A number too large for a float, such as 1e999, can parse as infinity, so finiteness is
        // checked separately.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        Fault(at, $"\"{name}\" must be a finite number.");
        return fallback;
    }

    public int Int(JsonElement obj, string name, int fallback, string at)
    {
        if (!Has(obj, name)) return fallback;
        var v = obj.GetProperty(name);
        // TryGetInt32 refuses fractions and values outside the int range, so 1.5 and 3000000000
        // both become faults.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        Fault(at, $"\"{name}\" must be a whole number.");
        return fallback;
    }

    public bool Bool(JsonElement obj, string name, bool fallback, string at)
    {
        if (!Has(obj, name)) return fallback;
        var v = obj.GetProperty(name);
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Fault(at, $"\"{name}\" must be true or false.");
        return fallback;
    }

    /// <summary>The items of an array field; none when absent (or when it is not an array, which is a fault).</summary>
    public IEnumerable<(JsonElement Item, string At)> Items(JsonElement obj, string name, string at)
    {
        // As an iterator, this runs only while enumerated, so a wrong type is recorded no earlier
        // than the first step of the caller's loop.
        if (!Has(obj, name)) yield break;
        var v = obj.GetProperty(name);
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fault(at, $"\"{name}\" must be an array.");
            yield break;
        }
        var i = 0;
        // The dot is left out at the root: an empty at with name "keys" gives "keys[0]", and
        // passing that back with "tags" gives "keys[0].tags[0]".
        foreach (var item in v.EnumerateArray()) yield return (item, $"{at}{(at.Length > 0 ? "." : "")}{name}[{i++}]");
    }
}
