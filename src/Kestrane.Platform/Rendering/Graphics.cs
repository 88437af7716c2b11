using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>The render backend in use (set by the host; none in headless runs) and helpers that go through it.</summary>
public static class Graphics
{
    /// <summary>The backend, or null when nothing draws.</summary>
    public static IRenderBackend? Backend { get; private set; }

    /// <summary>Sets (or, with null, clears) the backend.</summary>
    public static void Use(IRenderBackend? backend) => Backend = backend;

    /// <summary>
    /// The size in pixels of a text run at a size: the backend's real metrics, or without a backend the
    /// fixed estimate of <see cref="HeadlessRenderBackend.EstimateText"/>.
    /// </summary>
    public static Vector2 MeasureText(Font? font, string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        font ??= Font.Default;
        return Backend is null || font is null ? HeadlessRenderBackend.EstimateText(text, size) : Backend.MeasureText(font, text, size);
    }
}
