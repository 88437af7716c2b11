/*
 * Walks the scene graph through Parent and Children to find transforms, describe their place, and
 * gather or clear subtrees. Downward searches recurse and stop at the first match; upward ones
 * climb until Parent is null. A search that fails gives null. pathOf feeds both path texts and
 * collect fills both getAllTransform lists, while cleanTransform destroys objects instead of
 * searching.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Searches in the scene graph. Hierarchy order is depth first, a parent before its children.</summary>
public static class HalperTransform
{
    public static Transform? getTransform<T>() where T : Component => HalperComponentsGenerics.getComponent<T>()?.Transform;

    public static Transform? getTransform<T>(Component comp) where T : Component => HalperComponentsGenerics.getComponent<T>(comp)?.Transform;

    public static Transform? findChild(Transform parent, string endName)
    {
        // The start itself is tested before its children, so it can be the result.
        if (KstHelpers.CustomEndsWith(parent.Name, endName)) return parent;
        foreach (var child in parent.Children)
        {
            var found = findChild(child, endName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Unlike findChild, this leaves the start itself out of the search.
    /// </summary>
    public static Transform? fetchInChildren(Transform parent, string partName, bool strict, bool toLowercase)
    {
        foreach (var child in parent.Children)
        {
            // Only the child's name is lowered, so partName has to be in lower case already to
            // match.
            var name = toLowercase ? child.Name.ToLowerInvariant() : child.Name;
            if (strict ? name == partName : name.Contains(partName, StringComparison.Ordinal)) return child;
            var found = fetchInChildren(child, partName, strict, toLowercase);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the target instead of scanning the subtree; a transform counts as inside itself.
    /// </summary>
    public static bool isInChildren(Transform parent, Transform target)
    {
        for (var t = target; t is not null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    public static Transform? looselyFindParent(Transform transform, string name, bool strict, bool warning)
    {
        // An empty name selects the direct parent, which is null for a root.
        if (name.Length == 0)
        {
            if (warning) warnNoParent(transform, name);
            return transform.Parent;
        }
        for (var t = transform.Parent; t is not null; t = t.Parent)
            if (strict ? t.Name == name : t.Name.Contains(name, StringComparison.Ordinal)) return t;
        if (warning) warnNoParent(transform, name);
        return null;
    }

    private static void warnNoParent(Transform transform, string name)
        => Debug.LogWarning("Can't find Transform's parent with name \"" + name + "\"", transform);

    /// <summary>
    /// Steps are zero or negative: 0 gives the transform itself, -2 its grandparent, and a climb
    /// past the root gives null.
    /// </summary>
    public static Transform? getTransformParent(Transform transform, int reverseHierarchyStep)
    {
        if (reverseHierarchyStep > 0)
        {
            Debug.LogWarning("reverseHierarchyStep doit toujours être inférieur ou égal à 0 !");
            return null;
        }
        Transform? t = transform;
        for (var i = 0; i < -reverseHierarchyStep && t is not null; i++) t = t.Parent;
        return t;
    }

    /// <summary>
    /// A root has depth 0 and its direct child depth 1.
    /// </summary>
    public static int getHierarchyDepth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent) depth++;
        return depth;
    }

    public static string getHierarchyPathToString(Transform transform) => string.Join("/", pathOf(transform));

    /// <summary>
    /// Ends with a slash, as in Root/Arm/Hand/, where getHierarchyPathToString gives Root/Arm/Hand.
    /// </summary>
    public static string getFullTransformHierarchyPathToString(Transform? tr)
        => tr is null ? "" : string.Concat(pathOf(tr).Select(n => n + "/"));

    private static List<string> pathOf(Transform transform)
    {
        var names = new List<string>();
        // The climb meets the leaf first, so each name is inserted at the front to put the root
        // first.
        for (var t = transform; t is not null; t = t.Parent) names.Insert(0, t.Name);
        return names;
    }

    public static List<Transform> getAllTransform(Transform t)
    {
        var all = new List<Transform>();
        collect(t, all);
        return all;
    }

    public static List<Transform> getAllTransform(GameObject[] list)
    {
        var all = new List<Transform>();
        // An object listed together with one of its ancestors is collected twice, as duplicates
        // are not removed.
        foreach (var go in list) collect(go.Transform, all);
        return all;
    }

    private static void collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var child in t.Children) collect(child, into);
    }

    /// <summary>
    /// Compares direct children only, with culture-aware names. A child is added once per filter
    /// child of equal name, so two such filters list it twice.
    /// </summary>
    public static List<Transform> findSameChildren(Transform transformOrigin, Transform transformFilter)
    {
        var same = new List<Transform>();
        foreach (var child in transformOrigin.Children)
            foreach (var filter in transformFilter.Children)
                if (string.Compare(child.Name, filter.Name, StringComparison.CurrentCulture) == 0) same.Add(child);
        return same;
    }

    /// <summary>Destroys every child object (at the end of the frame) and the sprite renderers on the transform itself.</summary>
    public static void cleanTransform(Transform? tr)
    {
        if (tr is null) return;
        // Walks a copy, so the loop does not depend on the live child list while its objects are
        // being destroyed.
        foreach (var child in tr.Children.ToArray()) PlatformObject.Destroy(child.GameObject);
        foreach (var sprite in tr.GameObject.GetComponents<SpriteRenderer>()) PlatformObject.Destroy(sprite);
    }
}
