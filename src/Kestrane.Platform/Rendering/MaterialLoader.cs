/*
 * Turns the bytes of a JSON asset into a Material. Load parses them, resolves the shader, then
 * walks the top-level keys in the order written, while Properties checks each value's name against
 * that shader before Load checks the value and stores it. A property the JSON leaves out keeps the
 * shader's default, which the Material constructor copied in. The faults checked for here end the
 * load with an AssetLoadException carrying the asset's address and path.
 */
using System.Globalization;
using System.Text.Json;
using Kestrane.Platform.Assets;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Kind "material": a JSON material of a registered shader, <c>{"shader": "Kestrane/Flash", "floats": {"_s": 0},
/// "colors": {"_Color": "#FFFFFFFF"}}</c>. Properties the shader does not declare are refused. Every image that names it
/// shares the one material; code that changes its values for one image makes its own copy first.
/// </summary>
public sealed class MaterialLoader : IAssetLoader
{
    /// <inheritdoc />
    public string Kind => "material";

    /// <inheritdoc />
    public Type AssetType => typeof(Material);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        string Fault(string what) => $"Asset '{entry.Address}' ({entry.FilePath}): {what}";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(context.ReadBytes(entry));
        }
        catch (JsonException ex)
        {
            throw new AssetLoadException(Fault("not valid JSON: " + ex.Message), ex);
        }
        // JsonElement values read from the document's memory, so every read, including the lazy
        // ones in Properties, must finish before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
                throw new AssetLoadException(Fault("a material is an object with a \"shader\" name"));
            var shader = Shader.Find(shaderName.GetString()!) ?? throw new AssetLoadException(Fault($"there is no shader named '{shaderName.GetString()}'"));
            // The name is the last address segment: "fx/flash" gives "flash". Without a slash
            // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole address.
            var slash = entry.Address.LastIndexOf('/');
            var material = new Material(shader, entry.Address[(slash + 1)..]);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already read before the loop, because the other keys need the shader even
                    // when they come first; this case only keeps it from being refused as unknown.
                    case "shader":
                        break;
                    case "floats":
                        foreach (var f in Properties(p.Value, shader, Fault))
                        {
                            if (f.Value.ValueKind != JsonValueKind.Number) throw new AssetLoadException(Fault($"floats.{f.Name}: expected a number"));
                            material.SetFloat(f.Name, f.Value.GetSingle());
                        }
                        break;
                    case "colors":
                        foreach (var c in Properties(p.Value, shader, Fault))
                        {
                            // GetString throws InvalidOperationException on a number or object, so
                            // a non-string goes in as null.
                            if (!Color.TryParseHex(c.Value.ValueKind == JsonValueKind.String ? c.Value.GetString() : null, out var color))
                                throw new AssetLoadException(Fault($"colors.{c.Name}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\""));
                            material.SetColor(c.Name, color);
                        }
                        break;
                    default:
                        throw new AssetLoadException(Fault($"unknown key '{p.Name}' (shader, floats, colors)"));
                }
            }
            return material;
        }
    }

    /// <summary>
    /// Runs lazily, so values ahead of a bad name are already set when it throws; the exception
    /// leaves Load, and the half-filled material is not returned.
    /// </summary>
    private static IEnumerable<JsonProperty> Properties(JsonElement e, Shader shader, Func<string, string> fault)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new AssetLoadException(fault("expected an object of property values"));
        foreach (var p in e.EnumerateObject())
        {
            if (!shader.HasProperty(p.Name))
                throw new AssetLoadException(fault(string.Format(CultureInfo.InvariantCulture, "shader '{0}' has no property '{1}'", shader.Name, p.Name)));
            yield return p;
        }
    }
}
