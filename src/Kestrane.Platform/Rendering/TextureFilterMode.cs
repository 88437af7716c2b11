namespace Kestrane.Platform.Rendering;

/// <summary>How a texture is sampled between its texels.</summary>
public enum TextureFilterMode
{
    /// <summary>The nearest texel.</summary>
    Point = 0,

    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear = 1,
}
