/*
 * Converts one JSON element into a boxed value of a requested leaf type. TryRead picks a helper by
 * that type; the helper checks the element's kind, converts it, and on a mismatch returns false
 * with a message instead of throwing. Vectors, rotations and colour arrays pass through TryFloat,
 * so they share one rule for what counts as a number. IsLeaf and TryRead list the supported types
 * separately, so a new type has to be added to both. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Reads the leaf values of documents: numbers, booleans, strings, enums, vectors, rotations and colours.</summary>
internal static class JsonValueParser
{
    /// <summary>
    /// Bounds are held as long, so ulong is left out: its maximum does not fit. IsInteger and
    /// TryInteger handle ulong on their own.
    /// </summary>
    private static readonly Dictionary<Type, (long Min, long Max)> IntegerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
    };

    /// <summary>Whether <paramref name="type"/> is read here rather than field by field.</summary>
    public static bool IsLeaf(Type type)
        => type == typeof(bool) || type == typeof(string) || type.IsEnum || IsInteger(type)
           || type == typeof(float) || type == typeof(double) || type == typeof(decimal)
           || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
           || type == typeof(Quaternion) || type == typeof(Color);

    public static bool IsInteger(Type type) => IntegerRanges.ContainsKey(type) || type == typeof(ulong);

    /// <summary>
    /// A true result can come with a null value (a null string), so callers must test the result
    /// and not the value. On failure the value is null and the error is set.
    /// </summary>
    public static bool TryRead(Type type, JsonElement e, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Fail(type, e, out error);
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            // JSON null is a valid string and leaves the value null; the other leaf types refuse
            // it.
            if (e.ValueKind == JsonValueKind.Null) return true;
            return Fail(type, e, out error);
        }
        if (type.IsEnum) return TryEnum(type, e, out value, out error);
        if (IsInteger(type)) return TryInteger(type, e, out value, out error);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return TryReal(type, e, out value, out error);
        if (type == typeof(Vector2)) return TryFloats(type, e, ["x", "y"], out value, out error);
        if (type == typeof(Vector3)) return TryFloats(type, e, ["x", "y", "z"], out value, out error);
        if (type == typeof(Vector4)) return TryFloats(type, e, ["x", "y", "z", "w"], out value, out error);
        if (type == typeof(Quaternion)) return TryQuaternion(e, out value, out error);
        if (type == typeof(Color)) return TryColor(e, out value, out error);
        // Reached only for types that IsLeaf denies.
        error = $"{type.Name} is not a type that can be read";
        return false;
    }

    private static bool TryInteger(Type type, JsonElement e, out object? value, out string? error)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Fail(type, e, out error);
        if (type == typeof(ulong))
        {
            // Fails for negative numbers and for anything written with a fraction, which
            // OutOfRange then tells apart.
            if (e.TryGetUInt64(out var u)) { value = u; error = null; return true; }
            return OutOfRange(type, e, "0", ulong.MaxValue.ToString(CultureInfo.InvariantCulture), out error);
        }
        var (min, max) = IntegerRanges[type];
        // The number is read at full width and then held against the target's bounds: 300 for a
        // byte parses as a long but exceeds 255, so it falls through to the error.
        if (e.TryGetInt64(out var l) && l >= min && l <= max)
        {
            // Boxes the number as the exact target type; the bounds check above keeps this
            // conversion from overflowing.
            value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            error = null;
            return true;
        }
        return OutOfRange(type, e, min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), out error);
    }

    /// <summary>
    /// Words the error for a number TryInteger refused. For a byte, 300 is reported as out of range
    /// (0 to 255), while 2.5 is reported as not whole. The test for a dot puts 1.0 in the second
    /// group too, although its value is whole.
    /// </summary>
    private static bool OutOfRange(Type type, JsonElement e, string min, string max, out string? error)
    {
        var raw = e.GetRawText();
        var whole = e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && !raw.Contains('.');
        error = whole
            ? $"{raw} is out of range for {type.Name} ({min} to {max})"
            : $"expected a whole number ({type.Name}), got {raw}";
        return false;
    }

    private static bool TryReal(Type type, JsonElement e, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (e.ValueKind != JsonValueKind.Number) return Fail(type, e, out error);
        if (type == typeof(decimal))
        {
            // Decimal is parsed directly rather than through double, which would lose digits.
            if (e.TryGetDecimal(out var m)) { value = m; return true; }
        }
        else if (e.TryGetDouble(out var d) && double.IsFinite(d))
        {
            if (type == typeof(double)) { value = d; return true; }
            // A finite double can still exceed a float: 1e39 is refused here, because the cast
            // would turn it into infinity.
            if (Math.Abs(d) <= float.MaxValue) { value = (float)d; return true; }
        }
        error = $"{e.GetRawText()} is out of range for {type.Name}";
        return false;
    }

    /// <summary>
    /// Accepts a declared name, matched with case, or a number equal to a declared value.
    /// </summary>
    private static bool TryEnum(Type type, JsonElement e, out object? value, out string? error)
    {
        value = null;
        error = null;
        var names = Enum.GetNames(type);
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // The name is looked up first because Enum.Parse alone also takes numeric text such as
            // "1" and comma-separated lists; after the lookup it cannot fail.
            if (Array.IndexOf(names, text) >= 0) { value = Enum.Parse(type, text); return true; }
            // The suggestion ignores case, so "red" is refused for Red but the message offers Red.
            var near = NameSuggester.Suggest(text, names);
            error = $"'{text}' is not a value of {type.Name}; expected one of {string.Join(", ", names)}"
                    + (near is null ? "" : $" (did you mean '{near}'?)");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            object? candidate = null;
            // The signed read covers negative values; the unsigned one is needed only above
            // long.MaxValue. A fraction fails both and leaves the candidate null.
            if (e.TryGetInt64(out var l)) candidate = Enum.ToObject(type, l);
            else if (e.TryGetUInt64(out var u)) candidate = Enum.ToObject(type, u);
            // IsDefined wants a declared member, so with flags 1 and 2 the combination 3 is
            // refused unless it has a name of its own.
            if (candidate is not null && Enum.IsDefined(type, candidate)) { value = candidate; return true; }
            error = $"{e.GetRawText()} is not a defined value of {type.Name}; expected one of {string.Join(", ", names)}";
            return false;
        }
        return Fail(type, e, out error);
    }

    /// <summary>
    /// Reads either an array in the order of the keys or an object with exactly those keys. The
    /// result is a Vector2, Vector3 or Vector4 chosen by the number of keys; the type is used only
    /// in messages.
    /// </summary>
    private static bool TryFloats(Type type, JsonElement e, string[] keys, out object? value, out string? error)
    {
        value = null;
        var parts = new float[keys.Length];
        var shape = keys.Length == 2 ? "[x, y]" : keys.Length == 3 ? "[x, y, z]" : "[x, y, z, w]";
        if (e.ValueKind == JsonValueKind.Array)
        {
            // The length is checked before the loop, which would otherwise index past the end of
            // parts.
            if (e.GetArrayLength() != keys.Length)
            {
                error = $"expected {type.Name} as {shape}, got an array of {e.GetArrayLength()}";
                return false;
            }
            var i = 0;
            foreach (var item in e.EnumerateArray())
                if (!TryFloat(type, item, out parts[i++], out error)) return false;
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            // One bit per key found, so that a missing key can be detected whatever order the keys
            // come in.
            var seen = 0;
            foreach (var p in e.EnumerateObject())
            {
                var index = Array.IndexOf(keys, p.Name);
                if (index < 0)
                {
                    error = $"'{p.Name}' is not a part of {type.Name}; expected {string.Join(", ", keys)}";
                    return false;
                }
                if (!TryFloat(type, p.Value, out parts[index], out error)) return false;
                // A repeated key sets the same bit again, and its last value wins.
                seen |= 1 << index;
            }
            // Three keys need the mask 7. An object with only x and z gives 1 | 4 = 5 and is
            // refused, as is an empty object with 0.
            if (seen != (1 << keys.Length) - 1)
            {
                error = $"{type.Name} needs all of {string.Join(", ", keys)}";
                return false;
            }
        }
        else
        {
            error = $"expected {type.Name} as {shape} or {{\"x\": ..}}, got {Kind(e)}";
            return false;
        }
        value = parts.Length switch
        {
            2 => new Vector2(parts[0], parts[1]),
            3 => new Vector3(parts[0], parts[1], parts[2]),
            _ => new Vector4(parts[0], parts[1], parts[2], parts[3]),
        };
        error = null;
        return true;
    }

    /// <summary>
    /// Applies the same finite and float-range limits as TryReal. The owner is the type named in
    /// the message, not the type being read.
    /// </summary>
    private static bool TryFloat(Type owner, JsonElement e, out float value, out string? error)
    {
        value = 0;
        error = null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            value = (float)d;
            return true;
        }
        error = $"expected numbers in {owner.Name}, got {Kind(e)} {e.GetRawText()}";
        return false;
    }

    /// <summary>
    /// Takes four components as they stand, without normalising them, or an object holding Euler
    /// angles in degrees.
    /// </summary>
    private static bool TryQuaternion(JsonElement e, out object? value, out string? error)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (!TryFloats(typeof(Quaternion), e, ["x", "y", "z", "w"], out var v, out error)) return false;
            // Four keys make TryFloats box a Vector4, so unboxing straight to Quaternion would
            // throw.
            var q = (Vector4)v!;
            value = new Quaternion(q.X, q.Y, q.Z, q.W);
            return true;
        }
        // The kind is tested first because TryGetProperty throws on anything but an object. Any
        // property beside "euler" makes the object invalid. The angles may themselves be an array
        // or an x, y, z object.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("euler", out var euler) && e.EnumerateObject().Count() == 1)
        {
            if (!TryFloats(typeof(Vector3), euler, ["x", "y", "z"], out var v, out error)) return false;
            value = TransformMath.FromEulerDegrees((Vector3)v!);
            return true;
        }
        error = $"expected Quaternion as [x, y, z, w] or {{\"euler\": [x, y, z]}}, got {Kind(e)}";
        return false;
    }

    private static bool TryColor(JsonElement e, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
            error = $"'{e.GetString()}' is not a colour; expected \"#RRGGBB\" or \"#RRGGBBAA\"";
            return false;
        }
        // GetArrayLength throws on other kinds, so the kind has to be tested before it.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1 and is overwritten only by a fourth item: [0.5, 0.2, 0.1] becomes
            // (0.5, 0.2, 0.1, 1).
            var parts = new float[] { 0, 0, 0, 1 };
            var i = 0;
            foreach (var item in e.EnumerateArray())
                if (!TryFloat(typeof(Color), item, out parts[i++], out error)) return false;
            value = new Color(parts[0], parts[1], parts[2], parts[3]);
            return true;
        }
        error = $"expected Color as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], got {Kind(e)}";
        return false;
    }

    /// <summary>
    /// Returns false so that callers can return its result directly; they must have assigned their
    /// out value already.
    /// </summary>
    private static bool Fail(Type type, JsonElement e, out string? error)
    {
        error = $"expected {Describe(type)}, got {Kind(e)}";
        return false;
    }

    /// <summary>
    /// Also words arrays, lists and plain objects, which TryRead does not read.
    /// </summary>
    public static string Describe(Type type)
    {
        if (type == typeof(bool)) return "true or false (Boolean)";
        if (type == typeof(string)) return "a string";
        if (type.IsEnum) return $"a name or number of {type.Name}";
        if (IsInteger(type)) return $"a whole number ({type.Name})";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return $"a number ({type.Name})";
        if (type.IsArray) return $"an array ({type.GetElementType()!.Name}[])";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"an array (List<{type.GetGenericArguments()[0].Name}>)";
        return $"an object ({type.Name})";
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
