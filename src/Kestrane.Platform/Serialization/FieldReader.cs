/*
 * Turns JSON values into field values by recursion over the declared types. Fill matches each JSON
 * property to a serialized field and asks TryReadValue for its value; that method picks the
 * reference, leaf, sequence, asset or nested reader, and the last two container readers come back
 * through TryReadValue and Fill. The context is shared by the whole walk: a false result means a
 * fault has been reported there, so callers need not report again. Fill itself returns nothing, so
 * its caller must look at the context's diagnostics afterwards.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// Fills objects from JSON objects of field values, by the <see cref="SerializedFields"/> model. Faults are recorded
/// in the <see cref="FieldReadContext"/> and reading goes on, so one pass reports them all; a field with a fault keeps its value.
/// </summary>
public sealed class FieldReader
{
    private const string RefKey = "ref";
    private const string AssetKey = "asset";

    private readonly FieldReadContext _context;

    /// <summary>Creates a reader that reports into <paramref name="context"/>.</summary>
    public FieldReader(FieldReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    /// <summary>The context faults are reported into.</summary>
    public FieldReadContext Context => _context;

    /// <summary>Sets the fields of <paramref name="target"/> named in <paramref name="fields"/>; fields not named keep their values.
    /// A boxed struct is changed in its box.</summary>
    public void Fill(object target, JsonElement fields, string jsonPath)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            _context.Report(jsonPath, $"expected an object of fields for {type.Name}, got {JsonValueParser.Kind(fields)}");
            return;
        }
        // JsonElement enumerates repeated names, so they are caught here. The first occurrence is
        // applied and later ones are only reported. Names that differ in case count as different.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            var path = FieldReadContext.Child(jsonPath, property.Name);
            if (!seen.Add(property.Name))
            {
                _context.Report(path, $"field '{property.Name}' is given twice");
                continue;
            }
            var field = SerializedFields.Find(type, property.Name);
            if (field is null)
            {
                var names = SerializedFields.Of(type).Select(f => f.Name);
                _context.Report(path, $"{type.Name} has no serialized field '{property.Name}'", NameSuggester.Suggest(property.Name, names));
                continue;
            }
            // The current value goes in as the existing one, so a nested object keeps the fields
            // the document leaves out. A struct arrives as a boxed copy, which is why the value is
            // set again below even when it was filled in place.
            if (!TryReadValue(field.MemberType, property.Value, path, field.GetValue(target), out var value)) continue;
            // A property setter may reject the value by throwing, which reflection wraps in
            // TargetInvocationException. It becomes a diagnostic at this path, and the remaining
            // fields are still read.
            try
            {
                field.SetValue(target, value);
            }
            catch (System.Reflection.TargetInvocationException ex) when (field.IsProperty)
            {
                _context.Report(path, $"{field.Name} refuses this value: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    /// <summary>Reads a value of <paramref name="type"/>; <paramref name="existing"/> is the current value, filled in place for nested objects.
    /// False (with the fault reported) when the value cannot be read.</summary>
    public bool TryReadValue(Type type, JsonElement element, string jsonPath, object? existing, out object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        value = null;
        // This check must come before the plain-type handling, or a platform object could be
        // filled field by field instead of being looked up by reference.
        if (typeof(PlatformObject).IsAssignableFrom(type)) return TryReadReference(type, element, jsonPath, out value);
        if (JsonValueParser.IsLeaf(type))
        {
            if (JsonValueParser.TryRead(type, element, out value, out var error)) return true;
            _context.Report(jsonPath, error!);
            return false;
        }
        if (type.IsArray && type.GetArrayRank() == 1) return TryReadSequence(type, type.GetElementType()!, element, jsonPath, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryReadSequence(type, type.GetGenericArguments()[0], element, jsonPath, out value);
        // A field that takes any object (an image's sprite or texture) takes an asset as it is.
        if (type == typeof(object) && IsAssetReference(type, element)) return TryResolveAsset(type, element, jsonPath, out value);
        // An object-typed field whose value is not an asset reference also ends here, because
        // IsPlainType refuses object.
        if (!IsPlainType(type))
        {
            _context.Report(jsonPath, $"{TypeName(type)} is not a type that can be read from a document");
            return false;
        }
        // Structs are left out, so an object with the single key asset is read as fields for them.
        if (!type.IsValueType && IsAssetReference(type, element)) return TryResolveAsset(type, element, jsonPath, out value);
        return TryReadNested(type, element, jsonPath, existing, out value);
    }

    private bool TryReadReference(Type type, JsonElement element, string jsonPath, out object? value)
    {
        value = null;
        // Null is a valid value that clears the reference, not a fault.
        if (element.ValueKind == JsonValueKind.Null) return true;
        if (SingleStringKey(element, RefKey, out var id))
        {
            if (_context.References is null)
            {
                _context.Report(jsonPath, $"object references are not allowed here (no scene to resolve '{id}')");
                return false;
            }
            if (_context.References.TryResolve(type, id, out value, out var error)) return true;
            _context.Report(jsonPath, error ?? $"cannot resolve reference '{id}'");
            return false;
        }
        // Unlike the plain-class case, no check is made for a serialized field named asset, since
        // platform objects are not filled from nested JSON here.
        if (SingleStringKey(element, AssetKey, out _)) return TryResolveAsset(type, element, jsonPath, out value);
        _context.Report(jsonPath, $"expected {{\"ref\": \"id\"}}, {{\"asset\": \"address\"}} or null for {type.Name}, got {JsonValueParser.Kind(element)}");
        return false;
    }

    private bool TryResolveAsset(Type type, JsonElement element, string jsonPath, out object? value)
    {
        value = null;
        // The result can be ignored because every caller has already checked that the element has
        // this shape; the call only fetches the address.
        SingleStringKey(element, AssetKey, out var address);
        if (_context.Assets is null)
        {
            _context.Report(jsonPath, $"no asset layer to resolve '{address}'");
            return false;
        }
        if (_context.Assets.TryResolve(type, address, out value, out var error)) return true;
        _context.Report(jsonPath, error ?? $"cannot resolve asset '{address}'");
        return false;
    }

    private bool TryReadSequence(Type type, Type elementType, JsonElement element, string jsonPath, out object? value)
    {
        value = null;
        // Null gives a null array or list, whereas [] gives an empty one.
        if (element.ValueKind == JsonValueKind.Null) return true;
        if (element.ValueKind != JsonValueKind.Array)
        {
            _context.Report(jsonPath, $"expected {JsonValueParser.Describe(type)}, got {JsonValueParser.Kind(element)}");
            return false;
        }
        var items = new List<object?>();
        // Reading goes on after a bad item so that its siblings are checked too, but one bad item
        // rejects the whole sequence. If only item 1 of three fails, the fault is reported at
        // path[1] and the field keeps its old sequence.
        var ok = true;
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // Items get no existing value, so they are built anew and not merged with the element
            // at the same index. The index rises for failed items too, which keeps reported
            // positions true to the document.
            if (TryReadValue(elementType, item, FieldReadContext.Index(jsonPath, i++), null, out var v)) items.Add(v);
            else ok = false;
        }
        if (!ok) return false;
        // The array is created at its final length, while the number given to the list is only its
        // capacity and its Count starts at 0. Hence the loop assigns by index for one and adds for
        // the other.
        IList result = type.IsArray
            ? Array.CreateInstance(elementType, items.Count)
            : (IList)Activator.CreateInstance(type, items.Count)!;
        for (var k = 0; k < items.Count; k++)
        {
            if (type.IsArray) result[k] = items[k];
            else result.Add(items[k]);
        }
        value = result;
        return true;
    }

    private bool TryReadNested(Type type, JsonElement element, string jsonPath, object? existing, out object? value)
    {
        value = null;
        // Null for a struct falls through to the fault below.
        if (element.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
        if (element.ValueKind != JsonValueKind.Object)
        {
            _context.Report(jsonPath, $"expected {JsonValueParser.Describe(type)}, got {JsonValueParser.Kind(element)}");
            return false;
        }
        // An existing class instance is changed in place, so its valid fields are already set even
        // if another one fails. Fill goes by the instance's runtime type, so an instance of a
        // derived class also accepts the derived fields.
        var target = existing;
        if (target is null)
        {
            // Structs are exempt because they can be created without a declared constructor. A
            // private constructor is enough for a class, matching nonPublic below.
            if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                _context.Report(jsonPath, $"{type.Name} has no parameterless constructor, so it cannot be created from a document");
                return false;
            }
            target = Activator.CreateInstance(type, nonPublic: true)!;
        }
        // Comparing counts isolates the faults of this object from earlier ones: with 2 before and
        // 3 after, the result is false, while 2 and 2 gives true despite the older faults.
        var before = _context.Diagnostics.Count;
        Fill(target, element, jsonPath);
        value = target;
        return _context.Diagnostics.Count == before;
    }

    /// <summary>Plain classes and structs read field by field: no interfaces, abstract, generic, delegate or framework types.</summary>
    internal static bool IsPlainType(Type type)
    {
        // DataAssetReader and FieldCopier use this test as well, so a change here also alters
        // which types can be data assets and which are deep-copied in cloning.
        if (type.IsInterface || type.IsAbstract || type.IsGenericType || type.IsPointer || type.IsByRef || type.IsPrimitive) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(object)) return false;
        var ns = type.Namespace ?? "";
        // The dot keeps a namespace such as Systems.Game allowed, and types without a namespace
        // pass too.
        return ns != "System" && !ns.StartsWith("System.", StringComparison.Ordinal);
    }

    /// <summary>
    /// A class with its own serialized field named asset is read as a nested object, so that field
    /// stays reachable.
    /// </summary>
    private static bool IsAssetReference(Type type, JsonElement element)
        => SingleStringKey(element, AssetKey, out _) && SerializedFields.Find(type, AssetKey) is null;

    /// <summary>
    /// Accepts exactly one property with a string value: {"ref": "door"} passes, while {}, {"ref":
    /// 3} and {"ref": "door", "x": 1} do not. Use text only when this returns true, since the last
    /// case leaves it set.
    /// </summary>
    private static bool SingleStringKey(JsonElement element, string key, out string text)
    {
        text = "";
        if (element.ValueKind != JsonValueKind.Object) return false;
        var count = 0;
        foreach (var p in element.EnumerateObject())
        {
            if (++count > 1 || p.Name != key || p.Value.ValueKind != JsonValueKind.String) return false;
            text = p.Value.GetString()!;
        }
        return count == 1;
    }

    /// <summary>
    /// Cuts the arity suffix and names the arguments recursively, so a dictionary from string to
    /// int reads Dictionary&lt;String, Int32&gt; in the message.
    /// </summary>
    private static string TypeName(Type type)
        => type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
            : type.Name;
}
