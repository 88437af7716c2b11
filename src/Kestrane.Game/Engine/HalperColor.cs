using System.Globalization;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Colour helpers; channels are floats in 0..1.</summary>
public static class HalperColor
{
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    public static Color rgbToColor(float r, float g, float b, float a)
        => new(Math.Clamp(r / 255f, 0f, 1f), Math.Clamp(g / 255f, 0f, 1f), Math.Clamp(b / 255f, 0f, 1f), Math.Clamp(a / 255f, 0f, 1f));

    // Invariant culture so a saved text reads back the same on every device.
    public static string parse(Color color)
        => string.Join(";", new[] { color.R, color.G, color.B, color.A }.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The colour of a text written by <see cref="parse(Color)"/>; magenta, with a warning, when it is not four numbers.</summary>
    public static Color parse(string data)
    {
        if (string.IsNullOrEmpty(data)) return Magenta;
        var parts = data.Split(';');
        if (parts.Length != 4) return Magenta;
        var values = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                Debug.LogWarning($"HalperColor | colour text \"{data}\": part {i + 1} \"{parts[i]}\" is not a number (expected r;g;b;a such as 1;0.5;0;1); using magenta");
                return Magenta;
            }
        }
        return new Color(values[0], values[1], values[2], values[3]);
    }

    public static Color setAlpha(Color color, float a) => color with { A = a };

    public static Color towardAlpha(Color color, float target, float speed)
    {
        var delta = target - color.A;
        return color with { A = Math.Abs(delta) <= speed ? target : color.A + MathF.Sign(delta) * speed };
    }

    public static Color multAlpha(Color color, float power) => color with { A = color.A * power };
}
