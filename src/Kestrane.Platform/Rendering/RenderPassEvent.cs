namespace Kestrane.Platform.Rendering;

/// <summary>When a <see cref="RenderPass"/> runs within a camera's drawing.</summary>
public enum RenderPassEvent
{
    /// <summary>After the camera's renderers (the transparent objects) have drawn, inside its pass.</summary>
    AfterRenderingTransparents,
}
