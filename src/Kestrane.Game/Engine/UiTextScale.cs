/*
 * Interpolates a label's font size between the size build read, cut to a whole number, and the
 * target. Without a label, build logs an error and the later steps leave everything untouched.
 */
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Changes the label's font size from its authored size to <see cref="fontSizeTarget"/>, in whole sizes.</summary>
public class UiTextScale : UiAnimation
{
    public TextLabel? txt;
    public int originalFontSize = 10;
    public int fontSizeTarget = 10;

    public override void build()
    {
        base.build();
        txt = GetComponent<TextLabel>();
        if (txt is null) Debug.LogError("UiTextScale | " + Name + " has no text label", this);
        else originalFontSize = (int)txt.FontSize;
    }

    public override void reset()
    {
        base.reset();
        if (txt is not null) txt.FontSize = originalFontSize;
    }

    public override void updateAnimationProcess()
    {
        if (txt is null) return;
        // Floor keeps sizes whole: from 10 to 20, progress 0.55 gives 15.5, shown as 15.
        txt.FontSize = MathF.Floor(float.Lerp(originalFontSize, fontSizeTarget, Math.Clamp(getProgress(), 0f, 1f)));
    }
}
