using System.Reflection;
using System.Text.Json;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>
/// Kind "template": an object template, one object of a scene document with its components and children, in the scene
/// document's own form: <c>{"name": "anim_door" (default: the address's last segment), "tag", "layer", "active",
/// "position", "rotation", "scale", "components": [{"type", "id", "enabled", "fields"}], "children": [...]}</c>. Ids and
/// references ("#id") are local to the file; fields may name other assets by address. The file is read and parsed on a
/// loader thread; the template itself (a <see cref="GameObject"/> that belongs to no scene, so its behaviours never run)
/// is built on the main thread when the request completes. <see cref="PlatformObject.Instantiate{T}"/> makes instances
/// of it under a parent; releasing the last handle destroys the template (not its instances).
/// </summary>
public sealed class ObjectTemplateLoader(IEnumerable<Assembly> componentAssemblies) : IAssetLoader
{
    private readonly ComponentTypeResolver _types = new([.. componentAssemblies, typeof(ObjectTemplateLoader).Assembly]);

    /// <inheritdoc />
    public string Kind => "template";

    /// <inheritdoc />
    public Type AssetType => typeof(GameObject);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        var bytes = context.ReadBytes(entry);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {ex.BytePositionInLine + 1}" : "";
            throw new AssetLoadException($"Asset '{entry.Address}' ({entry.FilePath}) is not valid JSON{where}: {ex.Message}", ex);
        }
        var kind = document.RootElement.ValueKind;
        if (kind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new AssetLoadException($"Asset '{entry.Address}' ({entry.FilePath}): a template is one object, not {kind}.");
        }
        var slash = entry.Address.LastIndexOf('/');
        return new ObjectTemplateDocument(entry.Address, context.Resolve(entry), entry.Address[(slash + 1)..], document, _types);
    }
}
