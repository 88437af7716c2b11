using System.Text.Json;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// The addresses of the assets a scene document loads as it is built: the <c>{"asset": "address"}</c> values of fields
/// that take the asset itself (not a reference to load later), found by the same field model as the reader. Faults are
/// left to the builder, which reports them.
/// </summary>
internal static class SceneAssetScan
{
    private const string AssetKey = "asset";

    public static List<string> Addresses(JsonElement root, ComponentTypeResolver types)
    {
        var found = new List<string>();
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects)) Objects(objects, types, found);
        return found;
    }

    private static void Objects(JsonElement array, ComponentTypeResolver types, List<string> found)
    {
        if (array.ValueKind != JsonValueKind.Array) return;
        foreach (var o in array.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var name) && name.ValueKind == JsonValueKind.String
                        && types.TryResolve(name.GetString()!, out var type, out _, out _) && c.TryGetProperty("fields", out var fields))
                        Fields(type!, fields, found);
            if (o.TryGetProperty("children", out var children)) Objects(children, types, found);
        }
    }

    private static void Fields(Type type, JsonElement fields, List<string> found)
    {
        if (fields.ValueKind != JsonValueKind.Object) return;
        foreach (var p in fields.EnumerateObject())
            if (SerializedFields.Find(type, p.Name) is { } field) Value(field.MemberType, p.Value, found);
    }

    private static void Value(Type type, JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                var element = type.IsArray ? type.GetElementType()
                    : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
                if (element is not null)
                    foreach (var item in e.EnumerateArray()) Value(element, item, found);
                break;
            case JsonValueKind.Object when IsAssetValue(type, e, out var address):
                // A reference field is given its address, loaded when asked for; a mixer group or snapshot comes with its mixer.
                if (!typeof(AssetReference).IsAssignableFrom(type))
                    found.Add(address.IndexOf('#') is var hash and > 0 ? address[..hash] : address);
                break;
            case JsonValueKind.Object when !type.IsPrimitive && !typeof(PlatformObject).IsAssignableFrom(type) && FieldReader.IsPlainType(type):
                Fields(type, e, found);
                break;
        }
    }

    private static bool IsAssetValue(Type type, JsonElement e, out string address)
    {
        address = "";
        var count = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (++count > 1 || p.Name != AssetKey || p.Value.ValueKind != JsonValueKind.String) return false;
            address = p.Value.GetString()!;
        }
        return count == 1 && (type == typeof(object) || typeof(PlatformObject).IsAssignableFrom(type) || (!type.IsValueType && SerializedFields.Find(type, AssetKey) is null));
    }
}
