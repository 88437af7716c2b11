using Kestrane.Platform.Scenes;
using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Base of the layout groups: places the active children of its rectangle (those not ignoring layout) inside
/// <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>, and reports its own min, preferred and flexible sizes.
/// Changes to the settings or to the set of children are picked up by the next automatic rebuild pass.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly List<RectTransform> _children = [];
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private int _signature;

    /// <summary>Inner padding.</summary>
    public RectOffset Padding { get; set; } = new();

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The rectangle of the group.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The children taking part in the layout, as of the last calculation.</summary>
    protected List<RectTransform> RectChildren => _children;

    /// <inheritdoc />
    public float MinWidth => _totalMin.X;
    /// <inheritdoc />
    public float PreferredWidth => _totalPreferred.X;
    /// <inheritdoc />
    public float FlexibleWidth => _totalFlexible.X;
    /// <inheritdoc />
    public float MinHeight => _totalMin.Y;
    /// <inheritdoc />
    public float PreferredHeight => _totalPreferred.Y;
    /// <inheritdoc />
    public float FlexibleHeight => _totalFlexible.Y;
    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>Collects the children; subclasses then compute the widths.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var go = Transform.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy || LayoutUtility.IsIgnored(go)) continue;
            var r = go.GetComponent<RectTransform>();
            if (r is not null) _children.Add(r);
        }
    }

    /// <summary>Computes the heights.</summary>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc />
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc />
    public abstract void SetLayoutVertical();

    /// <summary>Stores the group's own sizes along an axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    /// <summary>The group's minimum size along an axis.</summary>
    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    /// <summary>The group's preferred size along an axis.</summary>
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    /// <summary>The group's flexible share along an axis.</summary>
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0 for start, 0.5 for centre, 1 for end of <see cref="ChildAlignment"/> along an axis (y counted from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge (left or top) of content needing <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = RectTransform.Get(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Places a child at <paramref name="pos"/> keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, RectTransform.Get(child.SizeDelta, axis));

    /// <summary>Adds the subclass's settings to the change check.</summary>
    protected virtual void AddSettings(ref HashCode hash) { }

    /// <summary>Marks the layout for rebuilding.</summary>
    protected void SetDirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var groups = UiRegistry.LayoutGroups;
        if (!groups.Contains(this)) groups.Add(this);
        _signature = ComputeSignature();
        SetDirty();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        UiRegistry.LayoutGroups.Remove(this);
        SetDirty();
    }

    internal void CheckForChanges()
    {
        if (!IsActiveAndEnabled) return;
        var now = ComputeSignature();
        if (now == _signature) return;
        _signature = now;
        SetDirty();
    }

    // The children's part of the signature, kept until the walk over the scenes meets something else (a child
    // added, moved, activated, its layout element enabled or set to be ignored).
    private int _childrenAt = -1;
    private int _childrenSignature;

    private int ComputeSignature()
    {
        var hash = new HashCode();
        hash.Add(Padding.Left);
        hash.Add(Padding.Right);
        hash.Add(Padding.Top);
        hash.Add(Padding.Bottom);
        hash.Add(ChildAlignment);
        AddSettings(ref hash);
        if (_childrenAt != SceneStructure.WalkVersion)
        {
            var children = new HashCode();
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var go = Transform.GetChild(i).GameObject;
                children.Add(go.InstanceId);
                children.Add(go.ActiveInHierarchy);
                children.Add(LayoutUtility.IsIgnored(go));
            }
            _childrenSignature = children.ToHashCode();
            _childrenAt = SceneStructure.WalkVersion;
        }
        hash.Add(_childrenSignature);
        return hash.ToHashCode();
    }
}
