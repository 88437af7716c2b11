namespace Kestrane.Platform.Rendering;

/// <summary>One camera's drawing pass: its viewport in pixels of the target (origin top-left), the target (null for the screen) and what to clear.</summary>
public readonly record struct CameraPass(RectangleF Viewport, RenderTexture? Target, bool Clear, Color ClearColor);
