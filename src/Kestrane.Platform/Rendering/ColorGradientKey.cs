namespace Kestrane.Platform.Rendering;

/// <summary>One key of a <see cref="ColorGradient"/>.</summary>
public struct ColorGradientKey
{
    /// <summary>Where along 0..1.</summary>
    public float Time;

    /// <summary>The colour there.</summary>
    public Color Color;
}
