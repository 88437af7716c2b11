/*
 * Drives one sprite renderer on behalf of an engine object. fetchRenders caches the renderer, and
 * the colour, visibility, bounds, flip and sprite calls all work through that one reference. While
 * it is null, reads return a fallback and writes change nothing, some of them logging a warning.
 * sortingLayerName is applied only in setup, so it has to be assigned before that call.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>The visual abstraction of an engine object drawn by a sprite renderer (on the pivot's object or below it).</summary>
public class HelperVisibleSprite : HelperVisible
{
    protected SpriteRenderer? _spriteRenderDefault;
    public string sortingLayerName = "";

    public HelperVisibleSprite(EngineObject parent) : base(parent.Transform, parent)
    {
    }

    public HelperVisibleSprite(Transform pivot) : base(pivot, null)
    {
    }

    public override void setup()
    {
        base.setup();
        if (!string.IsNullOrEmpty(sortingLayerName) && _spriteRenderDefault is not null)
            _spriteRenderDefault.SortingLayerName = sortingLayerName;
    }

    /// <summary>
    /// The pivot's own renderer wins; children are searched only when it has none, inactive ones
    /// included, so a symbol that starts hidden is still found.
    /// </summary>
    public override void fetchRenders()
        => _spriteRenderDefault = _t.GetComponent<SpriteRenderer>() ?? _t.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public override Transform? fetchCarrySymbol() => _spriteRenderDefault?.Transform;

    public override Color getColor() => _spriteRenderDefault?.Color ?? Color.White;

    public override void swapColor(Color col)
    {
        if (_spriteRenderDefault is not null) _spriteRenderDefault.Color = col;
    }

    public override void setVisibility(bool flag)
    {
        if (_spriteRenderDefault is null)
        {
            Debug.LogWarning("no render sprite for " + carrierName, carrierContext);
            return;
        }
        // Only the renderer is switched; its colour and alpha stay as they were.
        _spriteRenderDefault.Enabled = flag;
    }

    public override bool isVisible() => _spriteRenderDefault is not null && _spriteRenderDefault.Enabled;

    public override Bounds getSymbolBounds()
    {
        if (_spriteRenderDefault is not null) return _spriteRenderDefault.Bounds;
        Debug.LogWarning("no render sprite for <b>" + carrierName + "</b>");
        // The fallback has no extent but keeps the pivot's position, so its centre is still
        // usable.
        return new Bounds(_t.Position, System.Numerics.Vector3.Zero);
    }

    public override void flipHorizontal(int dir)
    {
        if (_spriteRenderDefault is not null) flip(_spriteRenderDefault.Transform, dir);
    }

    public Sprite? getSprite() => _spriteRenderDefault?.Sprite;

    public void setSprite(Sprite? newSprite)
    {
        if (_spriteRenderDefault is null)
        {
            Debug.LogWarning(GetType().Name + " trying to assign a sprite to " + _t.Name + " but no renderer found", _t);
            return;
        }
        _spriteRenderDefault.Sprite = newSprite;
    }

    public SpriteRenderer? getSprRender() => _spriteRenderDefault;
}
