using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when not set) by dragging, on the
/// enabled axes. Movement is clamped: the content never leaves a gap at either end (content smaller than the view
/// stays at its pivot side). <see cref="NormalizedPosition"/> is 0 at the left/bottom and 1 at the right/top.
/// Scroll bars, when set, follow the position and size and scroll it when dragged.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastNormalized = new(float.NaN);
    private Scrollbar? _hBar, _vBar;
    private bool _updatingBars;

    /// <summary>Raised with the normalized position when it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>What scrolls; a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether it scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether it scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether a drag is under way.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Scroll bar for the horizontal axis.</summary>
    public Scrollbar? HorizontalScrollbar { get => _hBar; set => Bind(ref _hBar, value, 0); }

    /// <summary>Scroll bar for the vertical axis.</summary>
    public Scrollbar? VerticalScrollbar { get => _vBar; set => Bind(ref _vBar, value, 1); }

    /// <summary>Scroll position on both axes, 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>Horizontal scroll position, 0 left, 1 right.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    /// <summary>Vertical scroll position, 0 bottom, 1 top.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press point, so the content stays under the finger across the drag threshold.
        if (Content is null || !View.ScreenPointToLocal(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null || !View.ScreenPointToLocal(eventData.Position, out var local)) return;
        var delta = local - _pointerStart;
        var target = _contentStart + delta;
        var current = Content.AnchoredPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        Content.AnchoredPosition = target;
        Clamp();
        Refresh();
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (Content is null || Content.IsDestroyed) return;
        Clamp();
        Refresh();
    }

    private RectTransform View => Viewport ?? RectTransform.Of(GameObject);

    private void Bind(ref Scrollbar? field, Scrollbar? bar, int axis)
    {
        if (field == bar) return;
        field?.OnValueChanged.RemoveListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
        field = bar;
        field?.OnValueChanged.AddListener(axis == 0 ? OnHorizontalBar : OnVerticalBar);
    }

    private void OnHorizontalBar(float value)
    {
        if (!_updatingBars) SetNormalized(value, 0);
    }

    private void OnVerticalBar(float value)
    {
        if (!_updatingBars) SetNormalized(value, 1);
    }

    private void Refresh()
    {
        var n = NormalizedPosition;
        _updatingBars = true;
        try
        {
            GetBounds(out var view, out var content);
            if (_hBar is { IsDestroyed: false } h)
            {
                h.Size = content.Width > 0f ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
                h.Value = n.X;
            }
            if (_vBar is { IsDestroyed: false } v)
            {
                v.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
                v.Value = n.Y;
            }
        }
        finally
        {
            _updatingBars = false;
        }
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0f;
        GetBounds(out var view, out var content);
        var hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        if (hidden <= 0f) return 0f;
        return Math.Clamp((RectTransform.Get(view.Min, axis) - RectTransform.Get(content.Min, axis)) / hidden, 0f, 1f);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        GetBounds(out var view, out var content);
        var hidden = RectTransform.Get(content.Size, axis) - RectTransform.Get(view.Size, axis);
        var newMin = RectTransform.Get(view.Min, axis) - Math.Clamp(value, 0f, 1f) * hidden;
        var delta = newMin - RectTransform.Get(content.Min, axis);
        if (MathF.Abs(delta) < 0.0001f) return;
        var pos = Content.AnchoredPosition;
        Content.AnchoredPosition = RectTransform.With(pos, axis, RectTransform.Get(pos, axis) + delta);
        Refresh();
    }

    private void Clamp()
    {
        GetBounds(out var view, out var content);
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            var minOffset = RectTransform.Get(view.Min, axis) - RectTransform.Get(content.Min, axis);
            var maxOffset = RectTransform.Get(view.Max, axis) - RectTransform.Get(content.Max, axis);
            if (minOffset < -0.001f) offset = RectTransform.With(offset, axis, minOffset);
            else if (maxOffset > 0.001f) offset = RectTransform.With(offset, axis, maxOffset);
        }
        if (offset != Vector2.Zero) Content!.AnchoredPosition += offset;
    }

    // Content bounds in the viewport's space; content smaller than the view is widened around its pivot.
    private void GetBounds(out UiRect view, out UiRect content)
    {
        var viewport = View;
        view = viewport.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            viewport.ScreenPointToLocal(new Vector2(c.X, c.Y), out var p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; size.X = view.Width; }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; size.Y = view.Height; }
        content = new UiRect(min, size);
    }
}
