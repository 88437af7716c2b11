using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Rebuilds layouts: first every preferred size bottom-up and every width top-down, then the same for heights
/// (so wrapped text knows its width before its height is read).
/// <para>When it runs: layouts marked dirty (a label's text or size, a layout element, a fitter, a group's settings
/// or children, a rectangle's size under a group) are rebuilt in the LateUpdate of a root <see cref="Canvas"/> and at
/// the start of the <see cref="EventSystem"/>'s Update. <see cref="ForceRebuildLayoutImmediate"/> rebuilds at once.</para>
/// </summary>
public static class LayoutRebuilder
{
    private const int MaxPasses = 4;
    private static readonly List<RectTransform> Dirty = [];
    private static readonly List<RectTransform> Working = [];
    private static bool _rebuilding;

    static LayoutRebuilder()
    {
        UiRegistry.Cleared += Dirty.Clear;
    }

    /// <summary>Number of layout roots waiting for a rebuild.</summary>
    public static int DirtyCount
    {
        get
        {
            UiRegistry.EnsureCurrent();
            return Dirty.Count;
        }
    }

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to (up to the outermost layout group above it) for the next rebuild pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (_rebuilding || rect.IsDestroyed) return;
        UiRegistry.EnsureCurrent();
        var root = rect;
        for (var parent = root.ParentRect; parent is not null && HasActiveGroup(parent.GameObject); parent = parent.ParentRect)
            root = parent;
        if (!Dirty.Contains(root)) Dirty.Add(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>Rebuilds every dirty layout now (the automatic pass).</summary>
    public static void RebuildDirtyLayouts()
    {
        foreach (var group in UiRegistry.LayoutGroups) group.CheckForChanges();
        for (var pass = 0; pass < MaxPasses && Dirty.Count > 0; pass++)
        {
            Working.Clear();
            Working.AddRange(Dirty);
            Dirty.Clear();
            foreach (var root in Working)
            {
                if (root.IsDestroyed || !root.GameObject.ActiveInHierarchy) continue;
                Rebuild(root);
            }
        }
        Working.Clear();
        if (Dirty.Count > 0)
        {
            Log.Warning($"Layouts were still being marked dirty after {MaxPasses} rebuild passes; the rest wait for the next frame. First: '{Dirty[0].Name}'.", Dirty[0]);
        }
    }

    internal static void OnDimensionsChanged(RectTransform rect)
    {
        if (_rebuilding) return;
        var go = rect.GameObject;
        var relevant = HasLayoutPart(go) || (rect.ParentRect is { } parent && HasActiveGroup(parent.GameObject));
        if (relevant) MarkLayoutForRebuild(rect);
    }

    private static void Rebuild(RectTransform root)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            _rebuilding = false;
        }
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var r = go.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (r is not null) Calculate(r, horizontal);
        }
        var components = go.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is not ILayoutElement e || !Usable(c)) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        // Fitters size their own rectangle before groups place the children inside it.
        for (var selfFirst = 0; selfFirst < 2; selfFirst++)
        {
            var components = go.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is not ILayoutController lc || !Usable(c)) continue;
                if ((c is ContentSizeFitter) != (selfFirst == 0)) continue;
                if (horizontal) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        }
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var r = go.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (r is not null) Control(r, horizontal);
        }
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Enabled);

    private static bool HasActiveGroup(GameObject go)
    {
        var g = go.GetComponent<LayoutGroup>();
        return g is not null && g.Enabled;
    }

    private static bool HasLayoutPart(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if ((components[i] is ILayoutController || components[i] is ILayoutElement) && Usable(components[i])) return true;
        return false;
    }
}
