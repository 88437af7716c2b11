using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along its rectangle
/// (or along the parent of <see cref="HandleRect"/> when there is one). <see cref="FillRect"/> is stretched from the
/// minimum end to the value; <see cref="HandleRect"/> is anchored at the value.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the minimum end to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The lowest value.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }

    /// <summary>The highest value.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    /// <summary>The value, clamped to the range (and rounded when <see cref="WholeNumbers"/>).</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, value);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = HandleRect?.ParentRect ?? RectTransform;
        if (!area.ScreenPointToLocal(screenPoint, out var local)) return;
        var rect = area.Rect;
        var axis = Axis;
        var length = RectTransform.Get(rect.Size, axis);
        if (length <= 0f) return;
        var t = Math.Clamp((RectTransform.Get(local, axis) - RectTransform.Get(rect.Min, axis)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var axis = Axis;
        var n = NormalizedValue;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            if (Reversed) min = RectTransform.With(min, axis, 1f - n);
            else max = RectTransform.With(max, axis, n);
            if (Reversed) max = RectTransform.With(max, axis, 1f);
            else min = RectTransform.With(min, axis, 0f);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var at = Reversed ? 1f - n : n;
            handle.AnchorMin = RectTransform.With(handle.AnchorMin, axis, at);
            handle.AnchorMax = RectTransform.With(handle.AnchorMax, axis, at);
        }
    }
}
