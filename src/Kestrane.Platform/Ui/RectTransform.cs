using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// The rectangle of a UI object, beside its <see cref="Scenes.Transform"/>. The UI hierarchy is the transform hierarchy;
/// the parent rectangle is the nearest one up the transform chain. Units are canvas units with y up
/// (screen pixels divided by the canvas scale factor).
/// <para>The x and y of the transform's local position follow <see cref="AnchoredPosition"/>: they are written by every
/// query that needs world placement (<see cref="GetWorldCorners(Span{Vector3})"/>, <see cref="ScreenPointToLocal"/>,
/// the layout and event passes). When game code writes the transform's local position itself, the next query takes
/// it over as the new anchored position. The transform's scale and rotation apply to world corners.</para>
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _lastWritten;
    private bool _written;

    /// <summary>The rectangle transform on <paramref name="gameObject"/>, added when missing.</summary>
    public static RectTransform Of(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    // The parent rectangle, the topmost rectangle of the chain and the canvas of a root, found again only after the
    // object tree changed shape: every rectangle's size and position is read through its parents' several times a frame.
    private int _lookedUpAt = -1;
    private RectTransform? _parentRect;
    private RectTransform _chainRoot = null!;
    private Canvas? _rootCanvas;

    // The rectangle, and whether the transforms of the chain follow the anchored positions, kept until the next change
    // of shape or placement: the event system and the renderer read every graphic's rectangle every frame.
    private int _rectAt = -1;
    private UiRect _rect;
    private int _placedAt = -1;

    internal override bool PlacedByLocalPosition => true;

    /// <summary>The nearest rectangle up the transform chain, or null.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            LookUp();
            return _parentRect;
        }
    }

    private RectTransform ChainRoot()
    {
        LookUp();
        return _chainRoot;
    }

    private void LookUp()
    {
        if (_lookedUpAt == SceneStructure.Version) return;
        _parentRect = null;
        for (var t = Transform.Parent; t is not null && _parentRect is null; t = t.Parent)
            _parentRect = t.GameObject.GetComponent<RectTransform>();
        _rootCanvas = _parentRect is null ? GameObject.GetComponent<Canvas>() : null;
        _chainRoot = _parentRect is null ? this : _parentRect.ChainRoot();
        _lookedUpAt = SceneStructure.Version;
    }

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get { DriveRoot(); return _anchorMin; } set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get { DriveRoot(); return _anchorMax; } set => Set(ref _anchorMax, value); }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size.</summary>
    public Vector2 Pivot { get { DriveRoot(); return _pivot; } set => Set(ref _pivot, value); }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncTransform();
            return _anchoredPosition;
        }
        set
        {
            SyncTransform();
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            SyncTransform();
        }
    }

    /// <summary>Size minus the size of the anchor rectangle (the full size when both anchors meet).</summary>
    public Vector2 SizeDelta { get { DriveRoot(); return _sizeDelta; } set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in its own space (the pivot is the origin).</summary>
    public UiRect Rect
    {
        get
        {
            ChainRoot().DriveRoot();
            return KeptRect();
        }
    }

    // The rectangle from the anchors, the size and the parent's rectangle, once the root of the chain is driven.
    private UiRect KeptRect()
    {
        if (_rectAt == SceneStructure.Placement) return _rect;
        LookUp();
        var parentSize = _parentRect is null ? Vector2.Zero : _parentRect.KeptRect().Size;
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new UiRect(-_pivot * size, size);
        _rectAt = SceneStructure.Placement;
        return _rect;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize();
        var delta = _sizeDelta;
        var value = size - Get(parent, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        _sizeDelta = With(delta, i, value);
        if (delta != _sizeDelta) Changed();
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> units inside it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        SyncTransform();
        _anchorMin = With(_anchorMin, axis, anchor);
        _anchorMax = With(_anchorMax, axis, anchor);
        _sizeDelta = With(_sizeDelta, axis, size);
        var pivot = Get(_pivot, axis);
        _anchoredPosition = With(_anchoredPosition, axis, end ? -inset - size * (1f - pivot) : inset + size * pivot);
        Changed();
    }

    /// <summary>The four corners in world space (screen pixels for screen-space canvases): bottom-left, top-left, top-right, bottom-right.</summary>
    /// <exception cref="ArgumentException">When <paramref name="corners"/> holds fewer than four entries.</exception>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    /// <summary>The four world corners in a new array; see <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The bounding box of the world corners, in screen pixels for screen-space canvases.</summary>
    public UiRect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return new UiRect(min, max - min);
        }
    }

    /// <summary>Converts a screen point to this rectangle's own space. False when the rectangle is turned edge-on.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        SyncChain();
        if (!Transform.TryGetWorldToLocal(out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenPointToLocal(screenPoint, out var local) && KeptRect().Contains(local);

    /// <summary>Brings the transforms of this rectangle and every rectangle above it in line with their anchored positions.</summary>
    public void SyncChain()
    {
        ChainRoot().DriveRoot();
        // Nothing moved since the chain was last brought in line.
        if (_placedAt == SceneStructure.Placement) return;
        PlaceChain();
    }

    private void PlaceChain()
    {
        var parent = ParentRect;
        if (parent is not null && parent._placedAt != SceneStructure.Placement) parent.PlaceChain();
        SyncTransform();
        _placedAt = SceneStructure.Placement;
    }

    /// <summary>Sets the values a canvas drives on its root rectangle, without layout notifications.</summary>
    internal void DriveAsRoot(Vector2 size, Vector2 position, float scale)
    {
        var centre = new Vector2(0.5f);
        if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero || _pivot != centre || _sizeDelta != size || _anchoredPosition != position)
        {
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.Zero;
            _pivot = centre;
            _sizeDelta = size;
            _anchoredPosition = position;
            SceneStructure.PlacementChanged();
        }
        _lastWritten = position;
        _written = true;
        var z = Transform.LocalPosition.Z;
        Transform.PlaceLocally(new Vector3(position, z));
        Transform.LocalScale = new Vector3(scale);
    }

    private void DriveRoot()
    {
        LookUp();
        if (_parentRect is not null) return;
        _rootCanvas?.DriveRootRect(this);
    }

    private Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        return pr.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * pr.Size;
    }

    private void SyncTransform()
    {
        DriveRoot();
        var reference = AnchorReference();
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (_written && xy != _lastWritten) _anchoredPosition = xy - reference;
        var expected = reference + _anchoredPosition;
        _lastWritten = expected;
        _written = true;
        if (xy != expected) Transform.PlaceLocally(new Vector3(expected, local.Z));
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        SyncTransform();
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        SceneStructure.PlacementChanged();
        SyncTransform();
        LayoutRebuilder.OnDimensionsChanged(this);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
