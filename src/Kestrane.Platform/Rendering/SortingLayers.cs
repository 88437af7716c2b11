using System.Text.Json;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// The project's sorting layers, back to front, from a settings document of the form
/// <c>{"layers": ["Default", "MapElemBG", "Avatar", "MapElemFG"]}</c>. <see cref="Current"/> is what renderers sort by.
/// </summary>
public sealed class SortingLayers
{
    /// <summary>The layer every renderer starts on; every list holds it.</summary>
    public const string DefaultLayer = "Default";

    private readonly string[] _names;
    private readonly Dictionary<string, int> _order;

    /// <summary>Creates a list of layers, back to front.</summary>
    /// <exception cref="ArgumentException">When a name is empty or repeated, or "Default" is missing.</exception>
    public SortingLayers(IReadOnlyList<string> names, string source)
    {
        ArgumentNullException.ThrowIfNull(names);
        Source = source;
        _names = [.. names];
        _order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _names.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(_names[i]))
                throw new ArgumentException($"{source}: sorting layer {i} has no name.", nameof(names));
            if (!_order.TryAdd(_names[i], i))
                throw new ArgumentException($"{source}: sorting layer '{_names[i]}' is listed twice.", nameof(names));
        }
        if (!_order.ContainsKey(DefaultLayer))
            throw new ArgumentException($"{source}: the list must hold the layer \"{DefaultLayer}\".", nameof(names));
    }

    /// <summary>The layers renderers sort by; only "Default" until the host loads the project's list.</summary>
    public static SortingLayers Current { get; private set; } = BuiltIn();

    /// <summary>Where the list came from (a file path), for messages.</summary>
    public string Source { get; }

    /// <summary>The layer names, back to front.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Makes <paramref name="layers"/> the current list (null restores the built-in one).</summary>
    public static void Use(SortingLayers? layers) => Current = layers ?? BuiltIn();

    /// <summary>Reads a settings document.</summary>
    /// <exception cref="FileNotFoundException">When the file does not exist.</exception>
    /// <exception cref="InvalidDataException">When it is not a valid list (the message names the file and the fault).</exception>
    public static SortingLayers Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The sorting layers file '{path}' does not exist; create it with {{\"layers\": [\"{DefaultLayer}\", ...]}}.", path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: expected an object with a \"layers\" array of names.");
            var names = new List<string>();
            foreach (var item in layers.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: \"layers\"[{names.Count}] must be a name (a string), not {item.ValueKind}.");
                names.Add(item.GetString()!);
            }
            foreach (var property in root.EnumerateObject())
                if (property.Name != "layers")
                    throw new InvalidDataException($"{path}: unknown key \"{property.Name}\"; only \"layers\" is read.");
            return new SortingLayers(names, path);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {ex.Message}", ex);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    /// <summary>The layer's position, back to front, or false when the list has no such layer.</summary>
    public bool TryGetOrder(string name, out int order) => _order.TryGetValue(name, out order);

    /// <summary>The layer's position, back to front.</summary>
    /// <exception cref="ArgumentException">When the list has no such layer (the message names the file).</exception>
    public int GetOrder(string name)
    {
        if (TryGetOrder(name, out var order)) return order;
        throw new ArgumentException(UnknownLayerMessage(name), nameof(name));
    }

    internal string UnknownLayerMessage(string name)
        => $"There is no sorting layer '{name}' in {Source}; add it there or use one of: {string.Join(", ", _names)}.";

    private static SortingLayers BuiltIn() => new([DefaultLayer], "the built-in sorting layers");
}
