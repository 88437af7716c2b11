/*
 * Turns CLR types into the class names, library names and member type info that NrbfWriter puts in
 * its records. FullName and Library work recursively: a generic name embeds the qualified name of
 * each argument, which calls both again. Describe builds on them to classify a member. The type
 * map is the only state, and a type that neither it nor the built-in cases cover ends in an
 * NrbfFormatException.
 */
namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Names CLR types the way .NET Framework wrote them, using the type map for listed types.</summary>
internal sealed class NrbfTypeNames(NrbfTypeMap map)
{
    public const string ListName = "System.Collections.Generic.List`1";
    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairName = "System.Collections.Generic.KeyValuePair`2";
    public const string GenericComparerName = "System.Collections.Generic.GenericEqualityComparer`1";
    public const string QueueName = "System.Collections.Generic.Queue`1";

    /// <summary>The library .NET Framework kept <see cref="Queue{T}"/> in; unlike lists, queues are written with it.</summary>
    public const string SystemLibraryName = "System, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public NrbfTypeMap Map { get; } = map;

    public static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    public string FullName(Type type)
    {
        // The map is asked first, so a listed type's name wins over the built-in cases below.
        if (Map.TryGet(type, out var entry)) return entry.ClassName;
        if (NrbfPrimitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object)) return type.FullName!;
        if (type.IsSZArray) return FullName(type.GetElementType()!) + "[]";
        if (IsGeneric(type, typeof(List<>))) return Generic(ListName, type);
        if (IsGeneric(type, typeof(Dictionary<,>))) return Generic(DictionaryName, type);
        if (IsGeneric(type, typeof(Queue<>))) return Generic(QueueName, type);
        if (IsGeneric(type, typeof(KeyValuePair<,>))) return Generic(KeyValuePairName, type);
        throw Unlisted(type);
    }

    /// <summary>The library of a listed type (or an array of one) or of a queue; null for the core framework types.</summary>
    public string? Library(Type type)
    {
        if (Map.TryGet(type, out var entry)) return entry.LibraryName;
        if (type.IsSZArray) return Library(type.GetElementType()!);
        if (IsGeneric(type, typeof(Queue<>))) return SystemLibraryName;
        // Called only for its exception: without it, an unlisted type, even one nested as a
        // generic argument, would pass as a core framework type.
        FullName(type);
        // A List of a listed type also gets null; its element's library shows up only inside the
        // generic name.
        return null;
    }

    public string Qualified(Type type) => FullName(type) + ", " + (Library(type) ?? NrbfTypeMap.FrameworkLibraryName);

    public string ComparerName(Type keyType) =>
        (keyType.IsEnum ? Map.EnumKeyComparerClassName : GenericComparerName) + "[[" + Qualified(keyType) + "]]";

    /// <summary>The member type info for a member of declared type holding value (the value's type wins for classes).</summary>
    public NrbfMemberType Describe(Type declared, object? value)
    {
        if (NrbfPrimitives.TryGetCode(declared, out var code)) return new(NrbfBinaryType.Primitive, code);
        if (declared == typeof(string)) return new(NrbfBinaryType.String);
        if (declared == typeof(object)) return new(NrbfBinaryType.Object);
        if (declared == typeof(string[])) return new(NrbfBinaryType.StringArray);
        if (declared == typeof(object[])) return new(NrbfBinaryType.ObjectArray);
        if (declared.IsSZArray && NrbfPrimitives.TryGetCode(declared.GetElementType()!, out code))
            return new(NrbfBinaryType.PrimitiveArray, code);
        // Must precede the GetType call below, because the placeholder's own type has no name here
        // and would throw.
        if (value is NrbfComparerPlaceholder comparer) return new(NrbfBinaryType.SystemClass, ClassName: comparer.ClassName);
        // A derived instance is described by its runtime type and null by the declared type, so
        // two objects of one class can yield different infos, and the writer then repeats the full
        // metadata.
        var type = value?.GetType() ?? declared;
        var library = Library(type);
        // Class info carries a library name that the writer looks up as an id, so the library must
        // be registered before this info is written.
        return library == null
            ? new(NrbfBinaryType.SystemClass, ClassName: FullName(type))
            : new(NrbfBinaryType.Class, ClassName: FullName(type), Library: library);
    }

    public static NrbfFormatException Unlisted(Type type) =>
        new($"Type '{type.FullName}' is not in the type map; list it with NrbfTypeMap.Add (or AddSurrogate) to write or read it.");

    /// <summary>
    /// Each argument gets its own brackets inside an outer pair: List of int becomes
    /// List`1[[System.Int32, mscorlib, ...]], and two arguments give [[...],[...]].
    /// </summary>
    private string Generic(string definition, Type type) =>
        definition + "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + Qualified(a) + "]")) + "]";
}
