namespace Kestrane.Platform.Ui;

/// <summary>A texture drawn in a rectangle, with its own texture coordinates.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class RawImage : Graphic
{
    /// <summary>The texture, as the host's reference.</summary>
    public object? Texture { get; set; }

    /// <summary>A material whose properties game code drives (shader inputs of the picture); the UI renderer draws the texture without it.</summary>
    public Rendering.Material? Material { get; set; }

    /// <summary>The part of the texture drawn, in 0..1 texture coordinates.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
