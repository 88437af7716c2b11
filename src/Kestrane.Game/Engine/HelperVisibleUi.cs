/*
 * Drives a UI graphic, and the canvas group or text label that may come with it. fetchRenders
 * caches the graphic as _render and, when it is an image, also as _img; setup looks up the group
 * and lets a label replace _render. Colour changes go to _render, while alpha and visibility
 * changes go to the group when there is one. Bounds and dimensions are taken from _img alone.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// The visual abstraction of an engine object drawn by a UI graphic (on the pivot's object or below it; a text label
/// takes the graphic's place when there is one). With a canvas group, alpha and visibility go through the group.
/// </summary>
public class HelperVisibleUi : HelperVisible
{
    protected CanvasGroup? _group;
    protected Graphic? _render;
    protected Image? _img;
    protected TextLabel? _label;

    public HelperVisibleUi(Behaviour parent) : base(parent.Transform, parent)
    {
    }

    public HelperVisibleUi(CanvasGroup group, Behaviour carry) : base(group.Transform, carry)
    {
        _group = group;
    }

    public override void setup()
    {
        base.setup();
        // A group passed to the constructor is kept; the lookup only fills an empty field.
        _group ??= _t.GetComponent<CanvasGroup>();
        _label = _t.GetComponent<TextLabel>() ?? _t.GetComponentInChildren<TextLabel>(includeInactive: true);
        // From here colour calls act on the label, while _img still holds any image found by
        // fetchRenders. Running fetchRenders again would point _render back at the first graphic.
        if (_label is not null) _render = _label;
    }

    public override void fetchRenders()
    {
        _render = _t.GetComponent<Graphic>() ?? _t.GetComponentInChildren<Graphic>(includeInactive: true);
        _img = _render as Image;
    }

    public override Transform? fetchCarrySymbol()
    {
        if (_render is not null) return _render.Transform;
        Debug.LogError("no render ?", carrierContext);
        return null;
    }

    public override Color getColor() => _group is not null || _render is null ? Color.White : _render.Color;

    public override void swapColor(Color col)
    {
        if (_render is not null) _render.Color = col;
    }

    public override void setAlpha(float newAlpha)
    {
        if (_group is not null) _group.Alpha = newAlpha;
        else base.setAlpha(newAlpha);
    }

    public override float getAlpha() => _group is not null ? _group.Alpha : base.getAlpha();

    public override void setVisibility(bool flag)
    {
        // The group's alpha becomes exactly 1 or 0, so a partial value such as 0.4 is not restored
        // on showing.
        if (_group is not null) _group.Alpha = flag ? 1f : 0f;
        else if (_render is not null) _render.Enabled = flag;
    }

    public override bool isVisible() => _render is not null && _render.Enabled;

    public override Bounds getSymbolBounds()
    {
        if (_img?.Sprite is Sprite sprite)
        {
            var size = sprite.WorldSize;
            // Offset of the sprite's middle from its pivot: pivot (0, 0) with size (2, 1) gives
            // (1, 0.5), and a centred pivot gives zero. The transform's position is not added.
            var centre = (new Vector2(0.5f) - sprite.Pivot) * size;
            return new Bounds(new Vector3(centre, 0f), new Vector3(size, 0f));
        }
        Debug.LogWarning("no image sprite for <b>" + carrierName + "</b>", carrierContext);
        return new Bounds(Vector3.Zero, Vector3.Zero);
    }

    public void setTextLabel(string content)
    {
        if (_label is not null) _label.Text = content;
    }

    public void setSymbol(Sprite? newFrame)
    {
        if (_render is Image image) image.Sprite = newFrame;
    }

    public Image? getImage() => _render as Image;

    public TextLabel? getText() => _label;

    /// <summary>The UI text label, when the visual has one.</summary>
    public TextLabel? label => _label;

    public RectangleF getSymbolDimensions() => _img?.Sprite is Sprite sprite ? sprite.Rect : default;
}
