using Kestrane.Platform.Rendering;
using qor;

namespace Kestrane.Desktop;

/// <summary>The framework demo's screen grab, taken in the main camera's pass only: that camera draws the lens that
/// samples it, and a camera drawn after it (the vignette's) would grab the lens back into its own picture.</summary>
internal sealed class MainCameraGrabPass : RendererFeature
{
    private readonly RenderMyCustomPass _grab = new RenderMyCustomPass();

    public override void Create() => _grab.Create();

    public override void AddRenderPasses(WorldRenderer renderer, in RenderingData renderingData)
    {
        if (ReferenceEquals(renderingData.Camera, Camera.Main)) _grab.AddRenderPasses(renderer, renderingData);
    }
}
