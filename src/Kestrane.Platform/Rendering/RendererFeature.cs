namespace Kestrane.Platform.Rendering;

/// <summary>A feature added to a <see cref="WorldRenderer"/>: made once by <see cref="Create"/>, then asked for every camera
/// drawn which passes to enqueue (<see cref="WorldRenderer.EnqueuePass"/>).</summary>
public abstract class RendererFeature
{
    /// <summary>Makes the feature's passes.</summary>
    public abstract void Create();

    /// <summary>Enqueues passes for the camera of <paramref name="renderingData"/>.</summary>
    public abstract void AddRenderPasses(WorldRenderer renderer, in RenderingData renderingData);
}
