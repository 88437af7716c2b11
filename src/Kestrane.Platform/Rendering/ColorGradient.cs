namespace Kestrane.Platform.Rendering;

/// <summary>Colours along 0..1 (a particle's life): keys by time, linear between them, the end keys held beyond.</summary>
public sealed class ColorGradient
{
    /// <summary>The keys, in time order.</summary>
    public List<ColorGradientKey> Keys = [];

    /// <summary>The colour at <paramref name="t"/>; white without keys.</summary>
    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }
}
