using Kestrane.Platform.Scenes;
namespace Kestrane.Platform.Ui;

/// <summary>Overrides the sizes layout groups read for its object; negative values leave a size to the other elements.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;

    /// <summary>Whether layout groups skip this object entirely.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout != value) SceneStructure.WalkChanged();
            _ignoreLayout = value;
            Dirty();
        }
    }

    /// <inheritdoc />
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }

    /// <inheritdoc />
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }

    /// <inheritdoc />
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }

    /// <inheritdoc />
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }

    /// <inheritdoc />
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }

    /// <inheritdoc />
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }

    /// <summary>Priority over other elements on the object; 1 by default (other elements use 0).</summary>
    public int LayoutPriority { get; set; } = 1;

    /// <inheritdoc />
    protected internal override void OnEnable() => Dirty();

    /// <inheritdoc />
    protected internal override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }
}
