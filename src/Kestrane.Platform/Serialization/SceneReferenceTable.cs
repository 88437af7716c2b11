/*
 * Keeps each id with its target and the JSON path that declared it, so a repeated id can be
 * reported against the first. Resolving sees only ids already added, so a reference to something
 * later in the document needs the table filled first.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>The document-local ids of one scene document and the objects and components they name.</summary>
internal sealed class SceneReferenceTable : IObjectReferenceResolver
{
    private readonly Dictionary<string, (PlatformObject Target, string JsonPath)> _ids = new(StringComparer.Ordinal);

    /// <summary>Registers an id; false with the earlier place when the id is taken.</summary>
    public bool TryAdd(string id, PlatformObject target, string jsonPath, out string? earlierPath)
    {
        // A taken id keeps its first target; the duplicate is not stored.
        if (_ids.TryGetValue(id, out var earlier))
        {
            earlierPath = earlier.JsonPath;
            return false;
        }
        _ids.Add(id, (target, jsonPath));
        earlierPath = null;
        return true;
    }

    public bool TryResolve(Type fieldType, string id, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (!_ids.TryGetValue(id, out var entry))
        {
            error = $"no object or component has id '{id}' in this document";
            return false;
        }
        var target = entry.Target;
        // A component's id leads to its object too, so GameObject and Transform fields accept
        // either kind of id.
        var owner = target as GameObject ?? ((Component)target).GameObject;
        if (fieldType == typeof(GameObject)) value = owner;
        else if (fieldType == typeof(Transform)) value = owner.Transform;
        else if (fieldType.IsInstanceOfType(target)) value = target;
        else if (target is GameObject && typeof(Component).IsAssignableFrom(fieldType))
        {
            // Only an object's id is searched for a component; a component's id of the wrong type
            // fails below, even if its object has a fitting one.
            value = owner.GetComponent(fieldType);
            if (value is null) error = $"object '{id}' ({owner.Name}) has no {fieldType.Name} component";
        }
        else error = $"'{id}' is a {target.GetType().Name}, not a {fieldType.Name}";
        return value is not null;
    }
}
