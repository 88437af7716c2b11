using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Turns pointer input into UI events, once per frame in its Update (after rebuilding dirty layouts).
/// The mouse is pointer 0 (hover, and presses of the left button) unless the host reports real touches; then each
/// finger is its own pointer, hovering only while it touches.
/// <para>Hits: graphics with <see cref="Graphic.RaycastTarget"/> on shown canvases, not under a canvas group that stops
/// ray casts, inside every <see cref="RectMask"/> above them. The topmost wins: overlay canvases above camera canvases,
/// then the higher sorting order, then later in the hierarchy (children above parents, later siblings above earlier).</para>
/// <para>Events go to the hit object or its nearest parent with a handler: enter and exit along the hierarchy, down,
/// up and click (release on the object that took the down), and begin-drag, drag and end-drag once a press moves
/// <see cref="DragThreshold"/> pixels.</para>
/// One event system is current per runtime; further ones log a warning and stay idle.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly List<PointerEventData> _pointers = [];

    /// <summary>The event system of the running runtime, or null.</summary>
    public static EventSystem? Current => UiRegistry.CurrentEventSystem is { IsDestroyed: false } es ? es : null;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer is over a UI graphic that can be hit. -1: the mouse, or with real touches any finger;
    /// otherwise the finger with that id (0 is the mouse when there are no real touches).</summary>
    public bool IsPointerOverUi(int fingerId = -1)
    {
        var realTouches = PointerInput.HasRealTouches;
        if (!realTouches && fingerId is -1 or PointerInput.MouseFingerId)
            return Raycast(PointerInput.MousePosition) is not null;
        if (fingerId == -1)
        {
            for (var i = 0; i < PointerInput.TouchCount; i++)
                if (Raycast(PointerInput.GetTouch(i).Position) is not null) return true;
            return false;
        }
        return PointerInput.TryGetFinger(fingerId, out var finger) && Raycast(finger.Position) is not null;
    }

    /// <summary>The topmost UI object that can be hit at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        Graphic? best = null;
        Canvas? bestCanvas = null;
        var graphics = UiRegistry.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var canvas = g.Canvas;
            if (canvas is null || !canvas.IsShown || canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
            if (!g.RectTransform.ContainsScreenPoint(screenPoint)) continue;
            if (!CanvasGroup.AllowsRaycasts(g.Groups) || !InsideMasks(g.GameObject, screenPoint)) continue;
            if (best is null || IsAbove(g, canvas, best, bestCanvas!))
            {
                best = g;
                bestCanvas = canvas;
            }
        }
        return best?.GameObject;
    }

    /// <summary>The tracked state of a pointer, or null when it has not been seen.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in _pointers)
            if (p.PointerId == pointerId) return p;
        return null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var current = Current;
        if (current is not null && current != this)
        {
            Log.Warning($"A second event system on '{Name}' stays idle; '{current.Name}' is the current one. Remove one of them.", this);
            return;
        }
        UiRegistry.CurrentEventSystem = this;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (UiRegistry.CurrentEventSystem != this) return;
        UiRegistry.CurrentEventSystem = null;
        foreach (var p in _pointers) ReleaseAll(p);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (UiRegistry.CurrentEventSystem != this) return;
        LayoutRebuilder.RebuildDirtyLayouts();
        if (PointerInput.HasRealTouches)
        {
            for (var i = 0; i < PointerInput.TouchCount; i++)
            {
                var f = PointerInput.GetTouch(i);
                var data = Pointer(f.Id);
                data.ClickCount = f.TapCount;
                var released = f.Phase is FingerPhase.Ended or FingerPhase.Canceled;
                Process(data, f.Position, f.Phase == FingerPhase.Began, released, f.Phase == FingerPhase.Canceled);
                if (released) ExitAll(data);
            }
            return;
        }
        var mouse = Pointer(PointerInput.MouseFingerId);
        var pressed = PointerInput.GetMouseButtonDown(0);
        if (pressed && PointerInput.TryGetFinger(PointerInput.MouseFingerId, out var mf)) mouse.ClickCount = mf.TapCount;
        Process(mouse, PointerInput.MousePosition, pressed, PointerInput.GetMouseButtonUp(0), canceled: false);
    }

    private PointerEventData Pointer(int id)
    {
        var p = GetPointer(id);
        if (p is not null) return p;
        p = new PointerEventData(id);
        _pointers.Add(p);
        return p;
    }

    private void Process(PointerEventData data, Vector2 position, bool pressed, bool released, bool canceled)
    {
        data.Reset();
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentTarget = hit;

        if (pressed)
        {
            data.IsPressed = true;
            data.EligibleForClick = true;
            data.PressPosition = position;
            data.Dragging = false;
            HandleEnterExit(data, hit);
            data.PointerPress = UiEvents.ExecuteHierarchy(hit, data, UiEvents.Down) ?? UiEvents.GetHandler<IPointerClickHandler>(hit);
            data.PointerDrag = UiEvents.GetHandler<IDragHandler>(hit);
        }

        if (data.IsPressed && !released) ProcessDrag(data);

        if (released && data.IsPressed)
        {
            UiEvents.Execute(data.PointerPress, data, UiEvents.Up);
            var clickHandler = UiEvents.GetHandler<IPointerClickHandler>(hit);
            if (!canceled && data.EligibleForClick && data.PointerPress is not null && data.PointerPress == clickHandler)
                UiEvents.Execute(data.PointerPress, data, UiEvents.Click);
            if (data.Dragging) UiEvents.Execute(data.PointerDrag, data, UiEvents.EndDrag);
            data.IsPressed = false;
            data.EligibleForClick = false;
            data.Dragging = false;
            data.PointerPress = null;
            data.PointerDrag = null;
        }

        HandleEnterExit(data, hit);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            UiEvents.Execute(data.PointerDrag, data, UiEvents.BeginDrag);
            data.Dragging = true;
            if (data.PointerPress != data.PointerDrag)
            {
                UiEvents.Execute(data.PointerPress, data, UiEvents.Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) UiEvents.Execute(data.PointerDrag, data, UiEvents.Drag);
    }

    // Exit the old chain up to the common ancestor, then enter the new chain below it.
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target == data.PointerEnter && (target is null || !target.IsDestroyed)) return;
        var hovered = data.Hovered;
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var go = hovered[i];
            if (target is not null && !go.IsDestroyed && target.Transform.IsChildOf(go.Transform)) continue;
            hovered.RemoveAt(i);
            UiEvents.Execute(go, data, UiEvents.Exit);
        }
        data.PointerEnter = target;
        if (target is null) return;
        var insertAt = hovered.Count;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (hovered.Contains(go)) break;
            hovered.Insert(insertAt, go);
        }
        for (var i = insertAt; i < hovered.Count; i++) UiEvents.Execute(hovered[i], data, UiEvents.Enter);
    }

    private static void ExitAll(PointerEventData data) => HandleEnterExit(data, null);

    private static void ReleaseAll(PointerEventData data)
    {
        if (data.IsPressed)
        {
            UiEvents.Execute(data.PointerPress, data, UiEvents.Up);
            if (data.Dragging) UiEvents.Execute(data.PointerDrag, data, UiEvents.EndDrag);
        }
        data.IsPressed = data.Dragging = data.EligibleForClick = false;
        data.PointerPress = data.PointerDrag = null;
        ExitAll(data);
    }

    private static bool InsideMasks(GameObject go, Vector2 screenPoint)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask>();
            if (mask is not null && mask.IsActiveAndEnabled && !mask.RectTransform.ContainsScreenPoint(screenPoint)) return false;
        }
        return true;
    }

    private static bool IsAbove(Graphic a, Canvas canvasA, Graphic b, Canvas canvasB)
    {
        var overlayA = canvasA.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
        var overlayB = canvasB.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
        if (overlayA != overlayB) return overlayA;
        var orderA = canvasA.SortingCanvas.SortingOrder;
        var orderB = canvasB.SortingCanvas.SortingOrder;
        if (orderA != orderB) return orderA > orderB;
        return CompareHierarchy(a.Transform, b.Transform) > 0;
    }

    /// <summary>Positive when <paramref name="a"/> comes after <paramref name="b"/> in drawing order.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int depthA = Depth(a), depthB = Depth(b);
        Transform ta = a, tb = b;
        for (var d = depthA; d > depthB; d--) ta = ta.Parent!;
        for (var d = depthB; d > depthA; d--) tb = tb.Parent!;
        if (ta == tb) return depthA.CompareTo(depthB);
        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        if (ta.Parent is null && ta.GameObject.Scene != tb.GameObject.Scene)
        {
            return SceneIndex(ta.GameObject.Scene).CompareTo(SceneIndex(tb.GameObject.Scene));
        }
        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int SceneIndex(Scene scene)
    {
        var scenes = Runtime.Require().Scenes.Scenes;
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene) return i;
        return -1;
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
