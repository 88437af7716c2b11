using Kestrane.Platform.Scenes;
namespace Kestrane.Platform.Ui;

/// <summary>Sets its own rectangle's size to the layout size of its object (for example a label's preferred height), around the pivot.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    private FitMode _horizontal;
    private FitMode _vertical;

    /// <summary>What the width follows.</summary>
    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; SetDirty(); } }

    /// <summary>What the height follows.</summary>
    public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; SetDirty(); } }

    /// <inheritdoc />
    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontal);

    /// <inheritdoc />
    public void SetLayoutVertical() => Fit(RectAxis.Vertical, _vertical);

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void OnEnable() => SetDirty();

    /// <inheritdoc />
    protected internal override void OnDisable() => SetDirty();

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform.Of(GameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void SetDirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }
}
