namespace Kestrane.Platform.Rendering;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, red, green, blue and alpha, unsigned normalised.</summary>
    Rgba8UNorm = 0,
}
