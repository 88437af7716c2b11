namespace Kestrane.Platform.Ui;

/// <summary>A texture drawn in a rectangle, with its own texture coordinates.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class RawImage : Graphic
{
    /// <summary>The texture, as the host's reference.</summary>
    public object? Texture { get; set; }

    /// <summary>The part of the texture drawn, in 0..1 texture coordinates.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The material drawn with, or null for the default.</summary>
    public Kestrane.Platform.Rendering.Material? Material { get; set; }
}
