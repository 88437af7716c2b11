using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>A handle that slides along its parent rectangle: <see cref="Size"/> is the handle's share, <see cref="Value"/> its place.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The handle, a child of the sliding area.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Place of the handle, 0..1.</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>Share of the area the handle covers, 0..1.</summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var area = HandleRect?.ParentRect ?? RectTransform;
        if (!area.ScreenPointToLocal(eventData.Position, out var local)) return;
        var axis = Axis;
        var rect = area.Rect;
        var length = RectTransform.Get(rect.Size, axis);
        var travel = length * (1f - _size);
        if (travel <= 0f) return;
        var start = RectTransform.Get(local, axis) - RectTransform.Get(rect.Min, axis) - length * _size * 0.5f;
        var t = Math.Clamp(start / travel, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, 0f, 1f);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle) return;
        var axis = Axis;
        var start = (Reversed ? 1f - _value : _value) * (1f - _size);
        handle.AnchorMin = RectTransform.With(handle.AnchorMin, axis, start);
        handle.AnchorMax = RectTransform.With(handle.AnchorMax, axis, start + _size);
    }
}
