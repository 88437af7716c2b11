using System.Text.Json;
using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Dialog;

/// <summary>Reads the fields of one dialog document, reporting each fault with the file and the place in it and reading on.</summary>
internal sealed class DbDialogJsonReader(string file, List<FieldDiagnostic> faults)
{
    public string File => file;

    public void report(string path, string message, string? suggestion = null) => faults.Add(new FieldDiagnostic(file, path, message, suggestion));

    public static string child(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string index(string path, int i) => $"{path}[{i}]";

    /// <summary>False, with a fault, when <paramref name="e"/> is not an object; unknown fields are reported with the nearest known name.</summary>
    public bool expectObject(JsonElement e, string path, string what, string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            report(path, $"expected {what} (an object), got {kind(e)}");
            return false;
        }
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                report(child(path, p.Name), $"{what} has no field \"{p.Name}\"", NameSuggester.Suggest(p.Name, known));
        return true;
    }

    public string? optionalString(JsonElement obj, string name, string path)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        report(child(path, name), $"expected a text, got {kind(v)}");
        return null;
    }

    public string text(JsonElement obj, string name, string path) => optionalString(obj, name, path) ?? "";

    public int? integer(JsonElement obj, string name, string path, bool required)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            if (required) report(child(path, name), $"\"{name}\" is required");
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        report(child(path, name), $"expected a whole number, got {kind(v)}");
        return null;
    }

    public bool boolean(JsonElement obj, string name, string path)
    {
        if (!obj.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        report(child(path, name), $"expected true or false, got {kind(v)}");
        return false;
    }

    /// <summary>An enumeration value written by its name (numbers are refused: the names are what writers read).</summary>
    public T? enumName<T>(JsonElement obj, string name, string path, bool required) where T : struct, Enum
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            if (required) report(child(path, name), $"\"{name}\" is required");
            return null;
        }
        return enumValue<T>(v, child(path, name));
    }

    public T? enumValue<T>(JsonElement v, string path) where T : struct, Enum
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            report(path, $"expected a {typeof(T).Name} name, got {kind(v)}");
            return null;
        }
        var s = v.GetString()!;
        if (EnumNames<T>.Values.TryGetValue(s, out var value)) return value;
        report(path, $"\"{s}\" is not a {typeof(T).Name}", NameSuggester.Suggest(s, Enum.GetNames<T>()));
        return null;
    }

    /// <summary>The value of the text field <paramref name="name"/> of the record at <paramref name="path"/>, or null (with a
    /// fault) when it is not a text. The field's path is built only for a fault.</summary>
    public string? textValue(JsonElement v, string path, string name)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        if (v.ValueKind != JsonValueKind.Null) report(child(path, name), $"expected a text, got {kind(v)}");
        return null;
    }

    /// <summary>The items of an array value with their paths; none when null, a fault when not an array.</summary>
    public List<(JsonElement Item, string Path)> items(JsonElement v, string path)
    {
        var result = new List<(JsonElement, string)>();
        if (v.ValueKind == JsonValueKind.Null) return result;
        if (v.ValueKind != JsonValueKind.Array)
        {
            report(path, $"expected an array, got {kind(v)}");
            return result;
        }
        var i = 0;
        foreach (var item in v.EnumerateArray()) result.Add((item, index(path, i++)));
        return result;
    }

    public void unknownField(string path, string what, string name, string[] known)
        => report(child(path, name), $"{what} has no field \"{name}\"", NameSuggester.Suggest(name, known));

    // Names are matched exactly, as the game writes them; numbers are no names.
    private static class EnumNames<T> where T : struct, Enum
    {
        public static readonly Dictionary<string, T> Values = Enum.GetValues<T>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);
    }

    /// <summary>The items of an array field with their paths; none (and no fault) when the field is absent or null.</summary>
    public List<(JsonElement Item, string Path)> array(JsonElement obj, string name, string path)
    {
        var result = new List<(JsonElement, string)>();
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return result;
        return items(v, child(path, name));
    }

    public static string kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
