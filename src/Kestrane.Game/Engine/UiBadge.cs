using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>
/// The round badge of the interface (the speaker's icon beside a bubble): a white disc with a darker edge ring, tinted by
/// the image that shows it, drawn once and shared.
/// </summary>
public static class UiBadge
{
    private const int Size = 128;
    private const float Ring = 0.1f;
    private static Sprite? _disc;

    public static Sprite disc() => _disc ??= build();

    private static Sprite build()
    {
        var pixels = new byte[Size * Size * 4];
        var r = Size / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                var alpha = Math.Clamp((1f - d) * r, 0f, 1f);
                var tone = d > 1f - Ring ? 0.55f : 1f;
                var i = (y * Size + x) * 4;
                var v = (byte)(tone * 255f);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        var texture = new Texture2D("ui-badge", Size, Size, pixels);
        return new Sprite("ui-badge", texture, new RectangleF(0, 0, Size, Size), new Vector2(0.5f), 100f);
    }
}
