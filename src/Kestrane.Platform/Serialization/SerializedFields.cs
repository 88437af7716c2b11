using System.Collections.Concurrent;
using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// The serialized fields of a type: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// minus those marked <see cref="NonSerializedAttribute"/> and read-only fields; then, on classes marked
/// <see cref="SerializePropertiesAttribute"/>, their public read-write instance properties. Base classes first (stopping
/// below <see cref="Component"/>, <see cref="Behaviour"/> and <see cref="PlatformObject"/>), each in declaration order.
/// </summary>
public static class SerializedFields
{
    private sealed record Entry(IReadOnlyList<SerializedMember> Fields, Dictionary<string, SerializedMember> ByName);

    private static readonly ConcurrentDictionary<Type, Entry> Cache = new();

    /// <summary>The serialized members of <paramref name="type"/> in order.</summary>
    /// <exception cref="InvalidOperationException">When two serialized members of the type share a name.</exception>
    public static IReadOnlyList<SerializedMember> Of(Type type) => Get(type).Fields;

    /// <summary>The serialized member of <paramref name="type"/> with exactly this name, or null.</summary>
    /// <exception cref="InvalidOperationException">When two serialized members of the type share a name.</exception>
    public static SerializedMember? Find(Type type, string name) => Get(type).ByName.GetValueOrDefault(name);

    private static Entry Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Build);
    }

    private static Entry Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsStop(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var fields = new List<SerializedMember>();
        var byName = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        void Add(SerializedMember m, Type t)
        {
            if (byName.TryGetValue(m.Name, out var earlier))
                throw new InvalidOperationException(
                    $"{type.FullName} has two serialized members named '{m.Name}' (in {earlier.DeclaringType.Name} and {t.Name}); rename one.");
            byName.Add(m.Name, m);
            fields.Add(m);
        }
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
                if (IsSerialized(f)) Add(new SerializedMember(f), t);
            if (!t.IsDefined(typeof(SerializePropertiesAttribute), inherit: false)) continue;
            var properties = t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(properties, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var p in properties)
                if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0) Add(new SerializedMember(p), t);
        }
        return new Entry(fields.AsReadOnly(), byName);
    }

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }

    private static bool IsStop(Type t)
        => t == typeof(object) || t == typeof(ValueType) || t == typeof(PlatformObject) || t == typeof(Component) || t == typeof(Behaviour);
}
