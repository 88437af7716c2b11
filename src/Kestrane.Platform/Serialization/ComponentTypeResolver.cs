/*
 * Indexes every concrete Component type once, in the constructor, and answers lookups from those
 * two dictionaries afterwards. TryResolve tries the full name first, then a short name that only
 * one type has. A failed lookup hands back an error text, sometimes with a suggestion, instead of
 * throwing.
 */
using System.Reflection;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Finds component types by full name or short name in a fixed set of assemblies (always including this one).</summary>
internal sealed class ComponentTypeResolver
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps all types that share a short name, so that TryResolve can tell a unique name from an
    /// ambiguous one.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    public ComponentTypeResolver(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var all = new HashSet<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) all.Add(a ?? throw new ArgumentException("The component assemblies contain null.", nameof(assemblies)));
        // The fixed order makes the result independent of the caller's order: when two assemblies
        // hold the same full name, the later one in ordinal order wins.
        foreach (var assembly in all.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
                _byFullName[type.FullName ?? type.Name] = type;
                if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = [];
                if (!list.Contains(type)) list.Add(type);
            }
        }
    }

    public bool TryResolve(string name, out Type? type, out string? error, out string? suggestion)
    {
        error = null;
        suggestion = null;
        _byShortName.TryGetValue(name, out var list);
        // A failed full-name lookup leaves type null, and a short name shared by two types keeps
        // it null, which leads to the ambiguity error below.
        if (!_byFullName.TryGetValue(name, out type) && list is { Count: 1 }) type = list[0];
        if (type is not null)
        {
            // Here type is already set although the method returns false, so callers must go by
            // the return value.
            if (type == typeof(Transform))
            {
                error = "Transform is part of every object; set 'position', 'rotation' and 'scale' on the object instead";
                return false;
            }
            return true;
        }
        if (list is { Count: > 1 })
        {
            error = $"component type '{name}' is ambiguous; use the full name of one of {string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
            return false;
        }
        error = $"unknown component type '{name}'";
        suggestion = NameSuggester.Suggest(name, _byShortName.Keys);
        return false;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            Logging.Log.Warning($"Some types of {assembly.GetName().Name} could not be loaded and cannot be used as components: {ex.LoaderExceptions.FirstOrDefault()?.Message}");
            // The Types array holds null for each type that failed to load; the rest stay usable.
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
