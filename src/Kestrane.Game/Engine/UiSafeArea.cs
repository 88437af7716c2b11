using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// The one safe-area rule of the game's screens, in screen pixels: the top band holds the HUD row (chapter label and
/// buttons), and nothing else draws in it; every side keeps a small margin. Text blocks keep a readable width.
/// </summary>
public static class UiSafeArea
{
    /// <summary>Height of the HUD row at the top of the screen.</summary>
    public const float TopBandPixels = 84f;

    /// <summary>Margin kept on every side.</summary>
    public const float MarginPixels = 16f;

    /// <summary>A text block is never narrower than this many font sizes (about 25 characters), unless its parent is.</summary>
    public const float MinReadableEms = 12f;

    /// <summary>Screen pixels in the units of <paramref name="canvas"/> (its scale factor; 1 without a canvas).</summary>
    public static float toCanvasUnits(Canvas? canvas, float pixels)
    {
        var scale = canvas?.RootCanvas.ScaleFactor ?? 1f;
        return scale > 0f ? pixels / scale : pixels;
    }

    /// <summary>
    /// Side insets of a text block inside a parent <paramref name="parentWidth"/> wide, shrunk in proportion when they
    /// would leave less than the readable width for text of <paramref name="fontSize"/> (all in the same units).
    /// </summary>
    /// <paramref name="keepLeft"/> keeps the left inset whole (it holds an icon) and takes the room from the right.
    public static (float Left, float Right) readableInsets(float parentWidth, float left, float right, float fontSize, bool keepLeft = false)
    {
        var minWidth = MathF.Min(parentWidth, MinReadableEms * fontSize);
        var room = parentWidth - minWidth;
        var total = left + right;
        if (total <= room || total <= 0f) return (left, right);
        if (keepLeft) return (left, MathF.Max(0f, MathF.Min(right, room - left)));
        var k = MathF.Max(0f, room) / total;
        return (left * k, right * k);
    }
}
