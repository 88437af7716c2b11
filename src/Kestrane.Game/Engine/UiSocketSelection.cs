/*
 * Picks a sprite by index and passes it to the visibility helper that setup obtained, switching
 * the image off for a null entry. The separate apply path needs no setup: it looks up the image on
 * this object and writes the first sprite and its size directly.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>A socket image showing one sprite chosen among <see cref="sprites"/>; an empty entry hides the image.</summary>
public class UiSocketSelection : EngineObject
{
    public Image? img;
    public HelperVisibleUi? ui;
    public Sprite?[] sprites = [];

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void setup()
    {
        base.setup();
        ui ??= visibility as HelperVisibleUi;
        img = ui?.getImage();
    }

    public void setupSocket(int idx)
    {
        if (sprites.Length == 0)
        {
            Debug.LogError("UiSocketSelection | " + Name + " has no sprites to choose from", this);
            return;
        }
        // Out-of-range indexes land on the nearest end: with 3 sprites, 7 becomes 2 and -1 becomes
        // 0.
        idx = Math.Clamp(idx, 0, sprites.Length - 1);
        if (img is not null) img.Enabled = sprites[idx] is not null;
        ui?.setSymbol(sprites[idx]);
    }

    public void apply()
    {
        img = GetComponent<Image>();
        if (img is null || sprites.Length == 0)
        {
            Debug.LogError("UiSocketSelection | " + Name + " needs an image and at least one sprite to apply", this);
            return;
        }
        var sprite = sprites[0];
        img.Sprite = sprite;
        // A null first sprite clears the image but leaves the rectangle's size as it was.
        if (sprite is not null) RectTransform.Of(GameObject).SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    public Sprite? getCurrentSprite() => img?.Sprite as Sprite;
}
