namespace Kestrane.Platform.Rendering;

/// <summary>One camera's drawing pass: its viewport in pixels of the target (origin top-left), the target (null for the screen) and what to clear.</summary>
public readonly record struct CameraPass(RectangleF Viewport, RenderTexture? Target, bool Clear, Color ClearColor)
{
    /// <summary>What the pass draws ends up wholly under something opaque drawn later in the frame: a backend may leave
    /// its drawing out (it still clears).</summary>
    public bool Hidden { get; init; }
}
