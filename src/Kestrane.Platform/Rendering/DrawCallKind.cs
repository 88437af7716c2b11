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

    /// <summary>A clip rectangle was set (its box is <see cref="DrawCall.ScreenBox"/>).</summary>
    Clip,

    /// <summary>The clip rectangle was removed.</summary>
    EndClip,

    /// <summary>The current target was copied into <see cref="DrawCall.Texture"/> (<see cref="DrawCall.Target"/> is the source, null for the screen).</summary>
    Copy,
}
