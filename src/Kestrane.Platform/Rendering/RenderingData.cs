namespace Kestrane.Platform.Rendering;

/// <summary>What a <see cref="RendererFeature"/> is told about the camera being drawn.</summary>
public readonly record struct RenderingData(Camera Camera);
