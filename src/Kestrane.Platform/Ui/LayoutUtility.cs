using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>Reads the combined layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rect, RectAxis axis)
        => axis == RectAxis.Horizontal ? Get(rect, e => e.MinWidth, 0f) : Get(rect, e => e.MinHeight, 0f);

    /// <summary>The preferred size along an axis (never below the minimum).</summary>
    public static float GetPreferredSize(RectTransform rect, RectAxis axis)
        => axis == RectAxis.Horizontal
            ? MathF.Max(Get(rect, e => e.MinWidth, 0f), Get(rect, e => e.PreferredWidth, 0f))
            : MathF.Max(Get(rect, e => e.MinHeight, 0f), Get(rect, e => e.PreferredHeight, 0f));

    /// <summary>The flexible share along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, RectAxis axis)
        => axis == RectAxis.Horizontal ? Get(rect, e => e.FlexibleWidth, 0f) : Get(rect, e => e.FlexibleHeight, 0f);

    /// <summary>Whether a layout element on the object asks to be left out of layout.</summary>
    public static bool IsIgnored(GameObject gameObject)
    {
        var element = gameObject.GetComponent<LayoutElement>();
        return element is not null && element.Enabled && element.IgnoreLayout;
    }

    // The highest-priority element with an opinion wins; equal priorities take the largest value.
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        var components = rect.GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.Enabled) continue;
            var v = read(e);
            if (v < 0f) continue;
            if (e.LayoutPriority > priority)
            {
                value = v;
                priority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
