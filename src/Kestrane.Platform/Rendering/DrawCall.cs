namespace Kestrane.Platform.Rendering;

/// <summary>
/// One call recorded by <see cref="HeadlessRenderBackend"/>: its kind, the component that drew it, the screen box it covers
/// (pixels, origin top-left), its first vertex colour (or text colour, or clear colour), texture, material, text and size.
/// </summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    object? Source,
    RectangleF ScreenBox,
    Color Color,
    Texture? Texture,
    Material? Material,
    string? Text,
    float Size,
    int VertexCount,
    bool Clear,
    RenderTexture? Target,
    bool Hidden = false);
