/*
 * Finds components by type, by object name or within a subtree, and creates named manager objects
 * when none exist. The single-result overloads narrow down to the GameObject one, which checks the
 * object itself and then walks its descendants through firstBelow. The list versions share the
 * recursive getComponents, while getManager looks only on the named object.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Component lookups and find-or-create managers over the loaded scenes' active objects.</summary>
public static class HalperComponentsGenerics
{
    public static T? getComponent<T>() where T : Component => GameObject.FindObjectOfType<T>();

    public static T? getComponent<T>(Component comp) where T : Component => getComponent<T>(comp.GameObject);

    public static T? getComponent<T>(GameObject elmt) where T : Component
        => elmt.GetComponent<T>() ?? firstBelow<T>(elmt.Transform);

    public static T? getComponent<T>(string carryName) where T : Component => getComponentByCarryName<T>(carryName);

    public static T? getComponentByCarryName<T>(string carryName) where T : Component
    {
        var go = GameObject.Find(carryName);
        return go is null ? null : getComponent<T>(go);
    }

    /// <summary>
    /// Looks only on the transform found by name, unlike the getComponent overloads, which also
    /// search below it.
    /// </summary>
    public static T? getComponentContext<T>(Transform tr, string endName) where T : Component
        => HalperTransform.findChild(tr, endName)?.GetComponent<T>();

    public static List<T> getComponents<T>() where T : Component => GameObject.FindObjectsOfType<T>();

    public static List<T> getComponents<T>(Transform context, bool includeItself) where T : Component
    {
        // includeItself matters only for the starting transform; the recursion passes true, so
        // each descendant contributes its own components, parents before children.
        var list = includeItself ? context.GameObject.GetComponents<T>() : [];
        foreach (var child in context.Children) list.AddRange(getComponents<T>(child, true));
        return list;
    }

    public static List<T> getComponentsInChildren<T>(Transform context) where T : Component => getComponents<T>(context, false);

    /// <summary>For every active object, the components on it and below it; a component is listed again for each ancestor.</summary>
    public static List<T> getObjectOfType<T>() where T : Component
    {
        var list = new List<T>();
        // With A above B above C, all active, a component on C is added three times: from A, from
        // B and from C itself.
        foreach (var tr in GameObject.FindObjectsOfType<Transform>()) list.AddRange(getComponents<T>(tr, true));
        return list;
    }

    public static T getManager<T>(string nm) where T : Component => getManager<T>(nm, false);

    public static T getManager<T>(string nm, bool dontDestroy) where T : Component
    {
        var go = GameObject.Find(nm);
        var existing = go?.GetComponent<T>();
        if (existing is not null) return existing;
        // An object that has the name but lacks the component is reused, so no second object of
        // that name is made.
        go ??= new GameObject(nm);
        var added = go.AddComponent<T>();
        // Reached only when the component was just added; an existing manager is returned earlier
        // and dontDestroy has no effect on it.
        if (dontDestroy) SceneManager.DontDestroyOnLoad(go);
        return added;
    }

    private static T? firstBelow<T>(Transform t) where T : Component
    {
        foreach (var child in t.Children)
        {
            var found = child.GameObject.GetComponent<T>() ?? firstBelow<T>(child);
            if (found is not null) return found;
        }
        return null;
    }
}
