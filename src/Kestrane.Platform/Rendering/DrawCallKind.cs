namespace Kestrane.Platform.Rendering;

/// <summary>What a recorded draw call did.</summary>
public enum DrawCallKind
{
    /// <summary>A camera pass began (clearing when <see cref="DrawCall.Clear"/>).</summary>
    Camera,

    /// <summary>A textured or plain quad.</summary>
    Quad,

    /// <summary>A list of triangles.</summary>
    Triangles,

    /// <summary>A text run.</summary>
    Text,
}
