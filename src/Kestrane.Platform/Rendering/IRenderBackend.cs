using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// What draws pixels: the desktop window's GPU renderer, or a recorder in tests. Geometry arrives already projected
/// by the cameras, in pixels of the current target (origin top-left, Y down), in drawing order (back to front).
/// All calls come from the main thread, between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, except
/// <see cref="ReleaseTexture"/> (any thread) and <see cref="MeasureText"/> (main thread, any time).
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame on a screen of the given size; frees textures released since the last one.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Ends the frame (the host presents it).</summary>
    void EndFrame();

    /// <summary>Starts a camera's pass: sets its target and viewport and clears when asked.</summary>
    void BeginCamera(in CameraPass pass);

    /// <summary>Ends the current camera's pass.</summary>
    void EndCamera();

    /// <summary>Draws a quad (corners clockwise on screen from the top-left) with a texture (null for plain colour) and a material (null for the default).</summary>
    void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material);

    /// <summary>Draws a list of triangles (three vertices each).</summary>
    void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material);

    /// <summary>Draws a run of text (lines split at '\n') with its top-left at <paramref name="position"/>, glyphs <paramref name="size"/> pixels high.</summary>
    void DrawText(Font font, string text, float size, Vector2 position, Color color);

    /// <summary>Limits drawing to a rectangle of the current target (pixels, origin top-left) until <see cref="EndClip"/>; replaces any clip already set.</summary>
    void BeginClip(RectangleF rect);

    /// <summary>Removes the clip rectangle.</summary>
    void EndClip();

    /// <summary>The size in pixels a run of text takes at a size.</summary>
    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>The pixels drawn so far this frame on the screen.</summary>
    Texture2D CaptureScreen();

    /// <summary>The pixels of a render texture.</summary>
    Texture2D ReadPixels(RenderTexture texture);

    /// <summary>Copies what the current camera's target (its texture, or the screen) holds so far into
    /// <paramref name="destination"/>, scaled to its size. A backend that cannot copy leaves the destination as it is.</summary>
    void CopyTarget(RenderTexture destination)
    {
    }

    /// <summary>Gets a texture ready to draw (uploads it) without drawing it: a pass whose picture is covered calls it
    /// for what its renderers would draw.</summary>
    void Prepare(Texture texture)
    {
    }

    /// <summary>Frees what the backend holds for a texture (deferred to the next frame when called off the main thread).</summary>
    void ReleaseTexture(Texture texture);
}
