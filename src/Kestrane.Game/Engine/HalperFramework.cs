/*
 * Finds "#" anchors by name for toggling their children or fetching a component on or below them,
 * and finds or creates managers by type.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Anchors of the developer framework: game objects whose names start with "#".</summary>
public static class HalperFramework
{
    public static Transform? findAnchor(string nm)
    {
        if (nm.StartsWith('#')) nm = nm.Length >= 2 ? nm[1..^1] : "";
        var go = GameObject.Find("#" + nm);
        if (go is not null) return go.Transform;
        Debug.LogWarning("can't find " + nm + " in context");
        return null;
    }

    public static void toggleAnchor(string nm, bool flag)
    {
        var anchor = findAnchor(nm);
        if (anchor is null) return;
        // Only the children are switched, so the anchor itself stays active for later lookups. The
        // array copy keeps the loop steady if activation changes the child list.
        foreach (var child in anchor.Children.ToArray()) child.GameObject.SetActive(flag);
    }

    public static T? getComponentOfAnchor<T>(string nm) where T : Component
    {
        var anchor = findAnchor(nm);
        return anchor is null ? null : HalperComponentsGenerics.getComponent<T>(anchor.GameObject);
    }

    /// <summary>
    /// The search goes by type alone; nm only names a newly created object, so "Audio" gives
    /// "(Audio)".
    /// </summary>
    public static T findManager<T>(string nm) where T : Component
        => HalperComponentsGenerics.getComponent<T>() ?? new GameObject("(" + nm + ")").AddComponent<T>();
}
