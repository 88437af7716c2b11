using System.Collections.Concurrent;
using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// The serialized fields of a type: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// minus those marked <see cref="NonSerializedAttribute"/> and read-only fields; base classes first (stopping below
/// <see cref="Component"/>, <see cref="Behaviour"/> and <see cref="PlatformObject"/>), each in declaration order.
/// </summary>
public static class SerializedFields
{
    private sealed record Entry(IReadOnlyList<FieldInfo> Fields, Dictionary<string, FieldInfo> ByName);

    private static readonly ConcurrentDictionary<Type, Entry> Cache = new();

    /// <summary>The serialized fields of <paramref name="type"/> in order.</summary>
    /// <exception cref="InvalidOperationException">When two serialized fields of the type share a name.</exception>
    public static IReadOnlyList<FieldInfo> Of(Type type) => Get(type).Fields;

    /// <summary>The serialized field of <paramref name="type"/> with exactly this name, or null.</summary>
    /// <exception cref="InvalidOperationException">When two serialized fields of the type share a name.</exception>
    public static FieldInfo? Find(Type type, string name) => Get(type).ByName.GetValueOrDefault(name);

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

        var fields = new List<FieldInfo>();
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (!IsSerialized(f)) continue;
                if (byName.TryGetValue(f.Name, out var earlier))
                    throw new InvalidOperationException(
                        $"{type.FullName} has two serialized fields named '{f.Name}' (in {earlier.DeclaringType?.Name} and {t.Name}); rename one.");
                byName.Add(f.Name, f);
                fields.Add(f);
            }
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
