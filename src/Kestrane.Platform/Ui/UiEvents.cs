using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>Finds handler components and calls them; exceptions from handlers are logged, never thrown into the frame.</summary>
internal static class UiEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);

    /// <summary>The object itself or its nearest parent with a live handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class
    {
        if (go is null || go.IsDestroyed) return null;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && Live(components[i])) return true;
        return false;
    }

    /// <summary>Calls every live handler of type <typeparamref name="T"/> on the object.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || go.IsDestroyed) return false;
        var components = go.Components;
        var any = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !Live(components[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex, components[i]); }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler up the hierarchy and returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetHandler<T>(go);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
