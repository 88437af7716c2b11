namespace Kestrane.Platform.Rendering;

/// <summary>What a texture gives for coordinates outside 0..1.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge texels.</summary>
    Clamp = 0,

    /// <summary>The texture again.</summary>
    Repeat = 1,
}
