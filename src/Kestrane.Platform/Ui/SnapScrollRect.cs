using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Snaps a horizontal <see cref="ScrollRect"/> to its items: while the content is not dragged it glides until the item
/// nearest the view's centre sits there, and <see cref="OnCenteredItemChanged"/> tells each time another item becomes
/// the nearest. The items are the active children of the content; pad the content's layout by half the view's width
/// minus half an item's, so that the first and the last can reach the centre.
/// </summary>
public sealed class SnapScrollRect : Behaviour
{
    private GameObject? _centered;

    /// <summary>The scroll view; the one on the same object when not set.</summary>
    public ScrollRect? Scroll { get; set; }

    /// <summary>How fast the content closes the gap, per second (an exponential approach); 0 or less snaps at once.</summary>
    public float SnapSpeed { get; set; } = 10f;

    /// <summary>Raised with the item that has become the nearest to the centre.</summary>
    public UiEvent<GameObject> OnCenteredItemChanged { get; } = new();

    /// <summary>The item nearest the centre at the last update.</summary>
    public GameObject? CenteredItem => _centered;

    /// <summary>Forgets the centred item, so the next update reports it again.</summary>
    public void ResetCentered() => _centered = null;

    /// <summary>Puts the item at <paramref name="index"/> of the content at the centre at once.</summary>
    public void SnapTo(int index)
    {
        if (!TryParts(out _, out var content, out var view)) return;
        if (index < 0 || index >= content.Transform.ChildCount) throw new ArgumentOutOfRangeException(nameof(index), index, "no such item");
        var offset = OffsetOf(view, content.Transform.GetChild(index));
        content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X - offset };
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!TryParts(out var scroll, out var content, out var view)) return;
        Transform? nearest = null;
        var best = float.MaxValue;
        var gap = 0f;
        var items = content.Transform;
        for (var i = 0; i < items.ChildCount; i++)
        {
            var item = items.GetChild(i);
            if (!item.GameObject.ActiveSelf) continue;
            var offset = OffsetOf(view, item);
            if (MathF.Abs(offset) >= best) continue;
            best = MathF.Abs(offset);
            gap = offset;
            nearest = item;
        }
        if (nearest is null) return;
        if (!ReferenceEquals(nearest.GameObject, _centered))
        {
            _centered = nearest.GameObject;
            OnCenteredItemChanged.Invoke(_centered);
        }
        if (scroll.IsDragging || best < 0.01f) return;
        var step = SnapSpeed <= 0f || best < 0.5f ? 1f : 1f - MathF.Exp(-SnapSpeed * FrameTime.DeltaTime);
        content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X - gap * step };
    }

    // How far right of the view's centre an item's centre lies, in the view's units.
    private static float OffsetOf(RectTransform view, Transform item)
    {
        var rect = RectTransform.Of(item.GameObject).Rect;
        var centre = item.TransformPoint(new System.Numerics.Vector3(rect.Center.X, rect.Center.Y, 0f));
        var local = view.Transform.InverseTransformPoint(centre);
        return local.X - view.Rect.Center.X;
    }

    private bool TryParts(out ScrollRect scroll, out RectTransform content, out RectTransform view)
    {
        scroll = (Scroll ??= GetComponent<ScrollRect>())!;
        content = scroll?.Content!;
        view = scroll?.Viewport ?? RectTransform.Of(GameObject);
        return scroll is not null && content is not null && !content.IsDestroyed;
    }
}
