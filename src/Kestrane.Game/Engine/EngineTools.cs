/*
 * Looks up transforms and components by object name, either across the scene through
 * GameObject.Find or below a given transform through a recursive walk. The component variants pass
 * a missed lookup on as null, and only the scene-wide path logs a warning.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Finding carrier objects and their components by name.</summary>
public static class EngineTools
{
    public static Transform? getCarrier(string name)
    {
        var go = GameObject.Find(name);
        if (go is not null) return go.Transform;
        Debug.LogWarning("couldn't find carry of name " + name);
        return null;
    }

    public static Transform? extractChildOfName(string name, Transform context)
    {
        var direct = context.Find(name);
        if (direct is not null) return direct;
        // Depth-first: one child's whole subtree is searched before its next sibling, so with
        // duplicate names a deep match under the first child beats a shallower one under the
        // second.
        foreach (var child in context.Children)
        {
            var found = extractChildOfName(name, child);
            if (found is not null) return found;
        }
        return null;
    }

    public static Transform? getCarrierByContext(string name, Transform context) => extractChildOfName(name, context);

    public static T? getComponentInScene<T>(string carryName) where T : Component
        => getCarrier(carryName)?.GetComponent<T>();

    public static T? getComponentInSceneByContext<T>(string carryName, Transform context) where T : Component
        => getCarrierByContext(carryName, context)?.GetComponent<T>();
}
