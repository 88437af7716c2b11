/*
 * Lets frames run without a window: the begin, end, draw, clip and release calls do nothing, while
 * measuring text and reading back images return simple values that callers can go on with. It
 * keeps no state, so the calls may come in any order.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Bench;

/// <summary>A drawing backend that draws nothing and measures text at a fixed advance, so a headless frame runs the whole render phase.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    public void BeginFrame(int screenWidth, int screenHeight) { }
    public void EndFrame() { }
    public void BeginCamera(in CameraPass pass) { }
    public void EndCamera() { }
    public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material) { }
    public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material) { }
    public void DrawText(Font font, string text, float size, Vector2 position, Color color) { }
    public void BeginClip(RectangleF rect) { }
    public void EndClip() { }
    /// <summary>
    /// Each character is half the size wide, whatever it is: "abcd" at size 20 measures 40 by 20.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
    public Texture2D CaptureScreen() => new("screen", 1, 1, new byte[4]);
    public Texture2D ReadPixels(RenderTexture texture) => new(texture.Name, 1, 1, new byte[4]);
    public void ReleaseTexture(Texture texture) { }
}
