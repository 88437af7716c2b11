using System.Reflection;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>
/// The allow-list of types a binary object-graph file may hold, with the library and class names each is
/// written under. Primitives, strings, single-dimension arrays, <see cref="List{T}"/>, <see cref="Queue{T}"/> and
/// <see cref="Dictionary{TKey, TValue}"/> over allowed types need no entry; everything else does.
/// </summary>
/// <remarks>
/// The fields of a class or struct are its instance fields, public and private, without [NonSerialized],
/// as reflection lists them: the class's own fields in declaration order, then the non-private fields it
/// inherits. Private fields of a base class (which BinaryFormatter wrote as "Base+field") are not supported:
/// registering such a class fails rather than silently dropping them.
/// Library names are matched on their simple name (the part before the first comma) when reading.
/// </remarks>
public sealed class NrbfTypeMap
{
    /// <summary>The library name .NET Framework wrote for its own types inside generic type names.</summary>
    public const string FrameworkLibraryName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly Dictionary<Type, NrbfTypeEntry> _byType = [];
    private readonly Dictionary<(string Library, string ClassName), NrbfTypeEntry> _byName = [];

    /// <summary>
    /// Generic comparer class written as a dictionary's Comparer when the key is an enum.
    /// .NET Framework wrote ObjectEqualityComparer`1 for these; other keys use GenericEqualityComparer`1.
    /// </summary>
    public string EnumKeyComparerClassName { get; set; } = "System.Collections.Generic.ObjectEqualityComparer`1";

    /// <summary>All entries.</summary>
    public IReadOnlyCollection<NrbfTypeEntry> Entries => _byType.Values;

    /// <summary>Allows a class, struct or enum under the given library and class name.</summary>
    /// <exception cref="ArgumentException">A name is empty, the type cannot be mapped, or it or its names are already listed.</exception>
    public NrbfTypeMap Add(Type type, string libraryName, string className)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckNames(type, libraryName, className);
        if (type.IsPrimitive || type == typeof(string) || type.IsArray || type.IsGenericType || type.IsInterface
            || type.IsAbstract || type.IsPointer || type == typeof(object))
            throw new ArgumentException(
                $"Type '{type.FullName}' cannot be listed: only concrete non-generic classes, structs and enums can.", nameof(type));
        var fields = type.IsEnum ? [] : CollectFields(type);
        return Put(new NrbfTypeEntry(type, libraryName, className, null, fields));
    }

    /// <summary>Allows <typeparamref name="T"/> under the given library and class name.</summary>
    /// <exception cref="ArgumentException">See <see cref="Add(Type, string, string)"/>.</exception>
    public NrbfTypeMap Add<T>(string libraryName, string className) => Add(typeof(T), libraryName, className);

    /// <summary>Allows the surrogate's type, written through it, under the given or the surrogate's default names.</summary>
    /// <exception cref="ArgumentException">The type or the names are already listed.</exception>
    public NrbfTypeMap AddSurrogate(INrbfSurrogate surrogate, string? libraryName = null, string? className = null)
    {
        ArgumentNullException.ThrowIfNull(surrogate);
        libraryName ??= surrogate.DefaultLibraryName;
        className ??= surrogate.DefaultClassName;
        CheckNames(surrogate.TargetType, libraryName, className);
        return Put(new NrbfTypeEntry(surrogate.TargetType, libraryName, className, surrogate, []));
    }

    /// <summary>Adds the three vector surrogates under their default names.</summary>
    /// <exception cref="ArgumentException">A vector type is already listed.</exception>
    public NrbfTypeMap AddVectorSurrogates() =>
        AddSurrogate(new Vector2Surrogate()).AddSurrogate(new Vector3Surrogate()).AddSurrogate(new Vector4Surrogate());

    /// <summary>The entry of a CLR type, if listed.</summary>
    public bool TryGet(Type type, out NrbfTypeEntry entry) => _byType.TryGetValue(type, out entry!);

    /// <summary>The entry listed under a class name and library (matched on its simple name), if any.</summary>
    public bool TryResolve(string className, string libraryName, out NrbfTypeEntry entry) =>
        _byName.TryGetValue((NrbfTypeEntry.SimpleName(libraryName), className), out entry!);

    private NrbfTypeMap Put(NrbfTypeEntry entry)
    {
        if (_byType.ContainsKey(entry.Type))
            throw new ArgumentException($"Type '{entry.Type.FullName}' is already in the type map.");
        var key = (entry.LibrarySimpleName, entry.ClassName);
        if (_byName.TryGetValue(key, out var other))
            throw new ArgumentException(
                $"Class '{entry.ClassName}' in library '{entry.LibraryName}' is already mapped to '{other.Type.FullName}'.");
        _byType.Add(entry.Type, entry);
        _byName.Add(key, entry);
        return this;
    }

    private static void CheckNames(Type type, string libraryName, string className)
    {
        if (string.IsNullOrWhiteSpace(libraryName))
            throw new ArgumentException($"Library name for '{type.FullName}' is empty.", nameof(libraryName));
        if (string.IsNullOrWhiteSpace(className))
            throw new ArgumentException($"Class name for '{type.FullName}' is empty.", nameof(className));
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        for (var b = type.BaseType; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
        {
            var hidden = b.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(f => f.IsPrivate && !IsNotSerialized(f));
            if (hidden != null)
                throw new ArgumentException(
                    $"Type '{type.FullName}' inherits private field '{hidden.Name}' from '{b.FullName}', which cannot be written; "
                    + "make it protected or mark it [NonSerialized].", nameof(type));
        }
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !IsNotSerialized(f))
            .ToArray();
    }

    private static bool IsNotSerialized(FieldInfo field) => field.IsDefined(typeof(NonSerializedAttribute), false);
}
