/*
 * Rebuilds an object graph from a binary payload in three steps: Read decodes it into records,
 * Validate resolves the type names of class and array records, and Convert builds objects from the
 * root down. Convert chooses a builder by the target type and the record's type, and the builders
 * call it again for nested values. _built links record ids to finished or half-filled objects, and
 * _slotsLeft limits array slots; both are reset for each payload, while the field cache and the
 * list of warned classes last as long as the reader. The path passed along serves error messages.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>
/// Reads an MS-NRBF payload back onto the types of a <see cref="NrbfTypeMap"/>. The payload is decoded with
/// the safe decoder, every record's type name is checked against the map before anything is created, and only
/// then is the graph built, driven by the declared types of the target fields.
/// </summary>
/// <remarks>
/// Objects are created with their parameterless constructor (public or not) when they have one, so fields the
/// file lacks keep their initial values; types without one are created uninitialised, as BinaryFormatter did.
/// Members in the file that the class no longer has are ignored, with one warning per class per reader.
/// The array slots a payload may make the reader allocate are bounded by its length (<see cref="SlotsPerByte"/> per
/// byte, at least <see cref="MinSlotBudget"/>): a runs-of-nulls record can claim millions of slots in five bytes.
/// One instance reads one payload at a time.
/// </remarks>
public sealed class NrbfReader
{
    /// <summary>
    /// These classes are accepted without a map entry because saved dictionaries name them.
    /// ConvertDictionary does not read the comparer, so the names only have to get through
    /// Validate.
    /// </summary>
    private static readonly string[] ComparerNames =
    [
        "System.Collections.Generic.ObjectEqualityComparer`1",
        "System.Collections.Generic.GenericEqualityComparer`1",
        "System.Collections.Generic.EnumEqualityComparer`1",
    ];

    /// <summary>
    /// Consulted only for names from a framework library, and before the type map, so a map entry
    /// cannot redirect these names.
    /// </summary>
    private static readonly Dictionary<string, Type> FrameworkTypes = new(StringComparer.Ordinal)
    {
        ["System.Boolean"] = typeof(bool), ["System.Byte"] = typeof(byte), ["System.Char"] = typeof(char),
        ["System.Double"] = typeof(double), ["System.Int16"] = typeof(short), ["System.Int32"] = typeof(int),
        ["System.Int64"] = typeof(long), ["System.SByte"] = typeof(sbyte), ["System.Single"] = typeof(float),
        ["System.UInt16"] = typeof(ushort), ["System.UInt32"] = typeof(uint), ["System.UInt64"] = typeof(ulong),
        ["System.String"] = typeof(string), ["System.Object"] = typeof(object),
    };

    /// <summary>Array slots allowed per byte of payload: a real list's capacity stays within twice its items, each several bytes long.</summary>
    public const long SlotsPerByte = 2;

    /// <summary>Array slots always allowed, whatever the payload's length (emptied lists keep their capacity).</summary>
    public const long MinSlotBudget = 1 << 20;

    private readonly NrbfTypeMap _map;
    /// <summary>
    /// One allowance for the whole read, lowered by Allocate. A seekable stream of 1,000 bytes
    /// starts with 1,048,576 + 2,000 = 1,050,576 slots.
    /// </summary>
    private long _slotsLeft;
    private readonly HashSet<Type> _warnedClasses = [];
    /// <summary>
    /// Ids are unique only within one payload, so entries must not survive into the next read.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _built = [];
    /// <summary>
    /// Field lookup by name for each type, filled on first use by FieldsByName.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _fields = [];

    /// <summary>Creates a reader for the types listed in <paramref name="map"/>.</summary>
    public NrbfReader(NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _map = map;
    }

    /// <summary>Reads the payload in <paramref name="stream"/> as a graph whose root is of <paramref name="rootType"/>.</summary>
    /// <exception cref="NrbfFormatException">
    /// The payload is truncated or corrupt, names a type outside the map, or does not fit the target types; no object is returned.
    /// </exception>
    public object Read(Stream stream, Type rootType)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(rootType);
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            // The stream stays open for the caller. The records by id are needed as well as the
            // root, so that all of them can be validated.
            root = NrbfDecoder.Decode(stream, out records, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e)
        {
            throw new NrbfFormatException($"The payload is truncated or is not a valid MS-NRBF stream ({e.GetType().Name}: {e.Message}).", e);
        }
        // Must run before any conversion: one rejected name stops the read while no object exists
        // yet. It also covers records the root never reaches.
        foreach (var record in records.Values) Validate(record);
        _built.Clear();
        // The decoder keeps runs of nulls as counts; slots are only allocated below, against this budget.
        _slotsLeft = stream.CanSeek ? MinSlotBudget + SlotsPerByte * Math.Max(0, stream.Length) : long.MaxValue;
        try
        {
            // The root type's name starts the path, so a message reads like Root.items[2].name.
            return Convert(root, rootType, rootType.Name)
                ?? throw new NrbfFormatException($"The payload's root is null; a '{rootType.FullName}' is expected.");
        }
        catch (Exception e) when (e is not NrbfFormatException)
        {
            // Reflection and cast failures, such as a constructor that throws, are wrapped so that
            // callers handle one exception type. Format exceptions pass unchanged, as they already
            // say where the fault is.
            throw new NrbfFormatException($"The payload does not fit '{rootType.FullName}' ({e.GetType().Name}: {e.Message}).", e);
        }
        finally
        {
            // Cleared after a failure too, so the reader does not keep the objects alive.
            _built.Clear();
        }
    }

    /// <summary>
    /// Resolve is called for its exception and the type it returns is dropped. Other record kinds
    /// are passed over.
    /// </summary>
    private void Validate(SerializationRecord record)
    {
        switch (record)
        {
            case ClassRecord c:
                Resolve(c.TypeName);
                break;
            case ArrayRecord a:
                Resolve(a.TypeName);
                break;
        }
    }

    /// <summary>
    /// Turns a name into a type using only the types written here and those in the map; the name is
    /// never handed to the runtime for loading. It recurses through array elements and generic
    /// arguments, so a list of a type outside the map is rejected as well.
    /// </summary>
    private Type Resolve(TypeName name)
    {
        // Single-dimension arrays must be taken first, because IsArray is true for them too.
        if (name.IsSZArray) return Resolve(name.GetElementType()).MakeArrayType();
        if (name.IsArray || name.IsPointer || name.IsByRef) throw Rejected(name, "multi-dimensional arrays, pointers and references are not supported");
        var framework = IsFramework(name.AssemblyName);
        if (name.IsConstructedGenericType)
        {
            var definition = name.GetGenericTypeDefinition().FullName;
            // Queue is tested before the framework check below because .NET Framework keeps it in
            // the System library, which IsFramework does not accept.
            if (definition == NrbfTypeNames.QueueName && (framework || name.AssemblyName?.Name == "System")
                && name.GetGenericArguments().Length == 1)
                return typeof(Queue<>).MakeGenericType(Resolve(name.GetGenericArguments()[0]));
            if (!framework) throw Rejected(name, "generic types are only allowed from the framework library");
            var args = name.GetGenericArguments();
            var argTypes = new Type[args.Length];
            // Arguments are resolved before the outer name is compared, so an unlisted argument is
            // what gets reported first.
            for (var i = 0; i < args.Length; i++) argTypes[i] = Resolve(args[i]);
            if (definition == NrbfTypeNames.ListName && argTypes.Length == 1) return typeof(List<>).MakeGenericType(argTypes);
            if (definition == NrbfTypeNames.DictionaryName && argTypes.Length == 2) return typeof(Dictionary<,>).MakeGenericType(argTypes);
            if (definition == NrbfTypeNames.KeyValuePairName && argTypes.Length == 2) return typeof(KeyValuePair<,>).MakeGenericType(argTypes);
            // The argument goes into the comparer interface rather than a concrete comparer class.
            if (argTypes.Length == 1 && (ComparerNames.Contains(definition) || definition == _map.EnumKeyComparerClassName))
                return typeof(IEqualityComparer<>).MakeGenericType(argTypes);
            throw Rejected(name, "it is not in the type map");
        }
        if (framework && FrameworkTypes.TryGetValue(name.FullName, out var known)) return known;
        if (_map.TryResolve(name.FullName, name.AssemblyName?.FullName ?? "", out var entry)) return entry.Type;
        throw Rejected(name, "it is not in the type map");

        NrbfFormatException Rejected(TypeName n, string why) => new(
            $"A record names type '{n.AssemblyQualifiedName}', which cannot be read: {why}. "
            + "The file is rejected and nothing is read from it; list the type with NrbfTypeMap.Add if it belongs in the graph.");
    }

    /// <summary>
    /// A name without an assembly counts as a framework name.
    /// </summary>
    private static bool IsFramework(AssemblyNameInfo? assembly) =>
        assembly == null || assembly.Name is "mscorlib" or "System.Private.CoreLib" or "netstandard";

    /// <summary>
    /// Turns a raw member value (a primitive, a string, a record or null) into something the target
    /// can hold. The order of the tests matters: nulls and simple values are settled before the
    /// code assumes a class record.
    /// </summary>
    private object? Convert(object? raw, Type target, string path)
    {
        if (raw is PrimitiveTypeRecord primitive) raw = primitive.Value;
        if (raw is null || IsNullRecord(raw))
        {
            // Null fits reference types only; a struct or number field fails instead of silently
            // taking its default.
            if (target.IsValueType) throw new NrbfFormatException($"{path}: the file holds null, but the field is '{target.FullName}'.");
            return null;
        }
        // Types must be identical, with no widening: an int in the file does not fit a long field.
        if (NrbfPrimitives.IsPrimitive(target) || target == typeof(string))
            return raw.GetType() == target ? raw : throw Mismatch(path, raw, target);
        // An enum stored as a bare number must have the enum's underlying type. The number need
        // not be a declared value.
        if (target.IsEnum && NrbfPrimitives.IsPrimitive(raw.GetType()))
            return raw.GetType() == Enum.GetUnderlyingType(target) ? Enum.ToObject(target, raw) : throw Mismatch(path, raw, target);
        if (target.IsSZArray)
            return raw is ArrayRecord array ? ConvertArray(array, target, path) : throw Mismatch(path, raw, target);
        // Only class records go further, so a number or array in a field declared as object is a
        // mismatch.
        if (raw is not ClassRecord record) throw Mismatch(path, raw, target);

        // A second reference to a record gets the same instance. In a cycle that instance may
        // still be partly filled, which is what ends the recursion.
        if (_built.TryGetValue(record.Id, out var existing))
            return target.IsInstanceOfType(existing) ? existing : throw Mismatch(path, raw, target);
        var type = Resolve(record.TypeName);
        // The record may be of a derived type; the object built is of the record's type, not the
        // field's.
        if (!target.IsAssignableFrom(type)) throw Mismatch(path, raw, target);
        // An enum can also arrive as a class record with its number in the member value__.
        if (type.IsEnum)
        {
            var value = Convert(Member(record, "value__", path), Enum.GetUnderlyingType(type), path + ".value__");
            return Enum.ToObject(type, value!);
        }
        if (NrbfTypeNames.IsGeneric(type, typeof(List<>))) return ConvertList(record, type, path);
        if (NrbfTypeNames.IsGeneric(type, typeof(Dictionary<,>))) return ConvertDictionary(record, type, path);
        if (NrbfTypeNames.IsGeneric(type, typeof(Queue<>))) return ConvertQueue(record, type, path);
        // Types that Resolve knows without the map, such as object, end here unless the map lists
        // them.
        if (!_map.TryGet(type, out var entry)) throw Mismatch(path, raw, target);
        return entry.Surrogate != null ? ConvertSurrogate(record, entry, path) : BuildObject(record, entry, path);
    }

    /// <summary>
    /// For members a builder cannot do without; optional ones are tested with HasMember by the
    /// caller.
    /// </summary>
    private static object? Member(ClassRecord record, string name, string path) =>
        record.HasMember(name)
            ? record.GetRawValue(name)
            : throw new NrbfFormatException($"{path}: record '{record.TypeName.FullName}' has no member '{name}'.");

    /// <summary>
    /// Hands the surrogate a plain dictionary of primitives, strings and nulls. Nested objects are
    /// refused, so no cycle can run through a surrogate, and the result is not entered in _built.
    /// </summary>
    private object ConvertSurrogate(ClassRecord record, NrbfTypeEntry entry, string path)
    {
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var name in record.MemberNames)
        {
            var raw = record.GetRawValue(name);
            if (raw is PrimitiveTypeRecord p) raw = p.Value;
            // Null records become plain null here; otherwise the next test would reject them as
            // objects.
            if (IsNullRecord(raw)) raw = null;
            if (raw is SerializationRecord)
                throw new NrbfFormatException($"{path}.{name}: record '{entry.ClassName}' holds an object where a primitive or string is expected.");
            members[name] = raw;
        }
        try
        {
            return entry.Surrogate!.Read(members);
        }
        catch (NrbfFormatException e)
        {
            // The surrogate does not know where its record sits in the graph, so the path is added
            // here.
            throw new NrbfFormatException($"{path}: {e.Message}", e);
        }
    }

    private object BuildObject(ClassRecord record, NrbfTypeEntry entry, string path)
    {
        var type = entry.Type;
        var instance = CreateInstance(type);
        // Registered before the fields are filled, so a child that points back to its parent finds
        // it. Structs are left out because each use is a copy of its own.
        if (!type.IsValueType) _built[record.Id] = instance;
        var fields = FieldsByName(entry);
        List<string>? unknown = null;
        foreach (var name in record.MemberNames)
        {
            if (!fields.TryGetValue(name, out var field))
            {
                (unknown ??= []).Add(name);
                // The value is skipped without being converted, though its record has already
                // passed Validate.
                continue;
            }
            // A struct is held boxed in instance, so SetValue changes that box and not a copy.
            field.SetValue(instance, Convert(record.GetRawValue(name), field.FieldType, path + "." + name));
        }
        // Add comes second in the test, so a class is marked as warned only when there is
        // something to report.
        if (unknown != null && _warnedClasses.Add(type))
            Log.Warning($"Saved record '{entry.ClassName}' has members the class '{type.FullName}' no longer declares; ignored: {string.Join(", ", unknown)}.");
        return instance;
    }

    private Dictionary<string, FieldInfo> FieldsByName(NrbfTypeEntry entry)
    {
        if (!_fields.TryGetValue(entry.Type, out var byName))
        {
            byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // When a name occurs twice, the first field in the entry's order is the one filled.
            foreach (var f in entry.Fields) byName.TryAdd(f.Name, f);
            _fields.Add(entry.Type, byName);
        }
        return byName;
    }

    private static object CreateInstance(Type type)
    {
        // Structs go first because GetConstructor finds no parameterless constructor on a plain
        // struct.
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return constructor != null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    // Charges the slots of an array about to be allocated; a payload that claims more than its length allows is rejected.
    private void Allocate(long slots, string path)
    {
        // Arrays share the allowance: with 100 slots left, 60 pass and leave 40, and a following
        // 50 is rejected.
        if (slots <= _slotsLeft)
        {
            _slotsLeft -= slots;
            return;
        }
        throw new NrbfFormatException($"{path}: the payload claims {slots} slots, more than a payload of its length can hold; the file is rejected.");
    }

    /// <summary>
    /// Rebuilds the list from its two private fields, the backing array and the count of used
    /// slots.
    /// </summary>
    private object ConvertList(ClassRecord record, Type type, string path)
    {
        var element = type.GetGenericArguments()[0];
        // A null backing array is read as an empty one.
        var items = (Array?)Convert(Member(record, "_items", path), element.MakeArrayType(), path + "._items") ?? Array.CreateInstance(element, 0);
        var size = record.HasMember("_size") ? Convert(record.GetRawValue("_size"), typeof(int), path + "._size") as int? ?? 0 : items.Length;
        // With 4 slots and a size of 3, the first three items are added and the spare slot is
        // dropped. A missing size means that all slots are used.
        if (size < 0 || size > items.Length)
            throw new NrbfFormatException($"{path}: list size {size} does not fit its {items.Length} items.");
        // The backing array was charged when it was converted; this second charge is for the equal
        // capacity the new list allocates.
        Allocate(items.Length, path);
        var list = (IList)Activator.CreateInstance(type, items.Length)!;
        _built[record.Id] = list;
        for (var i = 0; i < size; i++) list.Add(items.GetValue(i));
        return list;
    }

    /// <summary>
    /// Rebuilds the queue from its ring buffer, adding items in the order they would leave it.
    /// </summary>
    private object ConvertQueue(ClassRecord record, Type type, string path)
    {
        var element = type.GetGenericArguments()[0];
        var items = (Array?)Convert(Member(record, "_array", path), element.MakeArrayType(), path + "._array") ?? Array.CreateInstance(element, 0);
        var head = (int)Convert(Member(record, "_head", path), typeof(int), path + "._head")!;
        var size = (int)Convert(Member(record, "_size", path), typeof(int), path + "._size")!;
        // The head must point into the buffer, or be 0 when there is none. With 4 slots, head 3
        // and size 2, the loop takes slots 3 and 0.
        if (size < 0 || size > items.Length || (items.Length > 0 ? head < 0 || head >= items.Length : head != 0))
            throw new NrbfFormatException($"{path}: queue head {head} and size {size} do not fit its {items.Length} slots.");
        Allocate(items.Length, path);
        var queue = Activator.CreateInstance(type, items.Length)!;
        _built[record.Id] = queue;
        // Queue has no non-generic interface for adding, unlike the list and the dictionary, so
        // the method is called by reflection.
        var enqueue = type.GetMethod(nameof(Queue<int>.Enqueue))!;
        // Items run from the head round the end of the array.
        for (var i = 0; i < size; i++) enqueue.Invoke(queue, [items.GetValue((head + i) % items.Length)]);
        return queue;
    }

    private object ConvertDictionary(ClassRecord record, Type type, string path)
    {
        var args = type.GetGenericArguments();
        var pairType = typeof(KeyValuePair<,>).MakeGenericType(args);
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        // Registered while still empty, so that values can refer back to the dictionary.
        _built[record.Id] = dictionary;
        // Without this member the dictionary is taken as empty.
        if (!record.HasMember("KeyValuePairs")) return dictionary;
        if (record.GetRawValue("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs)
            throw new NrbfFormatException($"{path}.KeyValuePairs: an array of key/value pairs is expected.");
        // Charged before GetArray, which allocates the slots.
        Allocate(pairs.Length, path + ".KeyValuePairs");
        var items = pairs.GetArray(allowNulls: false);
        for (var i = 0; i < items.Length; i++)
        {
            var itemPath = $"{path}.KeyValuePairs[{i}]";
            // The pair's type arguments must equal the dictionary's exactly; a pair with a derived
            // value type is refused.
            if (items[i] is not ClassRecord pair || Resolve(pair.TypeName) != pairType)
                throw new NrbfFormatException($"{itemPath}: a '{pairType.FullName}' record is expected.");
            var key = Convert(Member(pair, "key", itemPath), args[0], itemPath + ".key")
                ?? throw new NrbfFormatException($"{itemPath}.key: a dictionary key is null.");
            // Tested here because the exception from Add would not give the path.
            if (dictionary.Contains(key)) throw new NrbfFormatException($"{itemPath}.key: key '{key}' appears twice.");
            dictionary.Add(key, Convert(Member(pair, "value", itemPath), args[1], itemPath + ".value"));
        }
        return dictionary;
    }

    private object ConvertArray(ArrayRecord record, Type type, string path)
    {
        if (_built.TryGetValue(record.Id, out var existing))
            return type.IsInstanceOfType(existing) ? existing : throw Mismatch(path, record, type);
        var fileType = Resolve(record.TypeName);
        var element = type.GetElementType()!;
        // The first length is the only one, since Resolve has refused arrays of higher rank. The
        // charge must come before either branch calls GetArray.
        Allocate(record.Lengths[0], path);
        Array result;
        if (NrbfPrimitives.IsPrimitive(element) || element == typeof(string))
        {
            // Primitive and string arrays need the exact type, as the decoder fills the target
            // array itself.
            if (fileType != type) throw Mismatch(path, record, type);
            result = record.GetArray(type, allowNulls: true);
        }
        else
        {
            // An object[] in the file is accepted for other element types because Convert checks
            // each item against the declared element. An array of a derived type is not.
            if (fileType != type && fileType != typeof(object[])) throw Mismatch(path, record, type);
            if (record is not SZArrayRecord<SerializationRecord> records) throw Mismatch(path, record, type);
            var items = records.GetArray(allowNulls: true);
            result = Array.CreateInstance(element, items.Length);
            // Registered before the items are converted, so an item that refers back to this array
            // finds it.
            _built[record.Id] = result;
            for (var i = 0; i < items.Length; i++) result.SetValue(Convert(items[i], element, $"{path}[{i}]"), i);
        }
        _built[record.Id] = result;
        return result;
    }

    /// <summary>
    /// Matches a single null and both forms of a run of nulls. A plain null reference gives false,
    /// so Convert tests for it separately.
    /// </summary>
    private static bool IsNullRecord(object? raw) => raw is SerializationRecord
    {
        RecordType: SerializationRecordType.ObjectNull or SerializationRecordType.ObjectNullMultiple or SerializationRecordType.ObjectNullMultiple256,
    };

    /// <summary>
    /// Returns the exception instead of throwing, so callers can use it in throw expressions.
    /// </summary>
    private static NrbfFormatException Mismatch(string path, object raw, Type target)
    {
        var found = raw switch
        {
            SerializationRecord r => $"a '{r.TypeName.FullName}' record",
            _ => $"a {raw.GetType().Name}",
        };
        return new NrbfFormatException($"{path}: the file holds {found}, but the field is '{target.FullName}'.");
    }
}
