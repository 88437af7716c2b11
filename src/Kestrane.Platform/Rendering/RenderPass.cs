namespace Kestrane.Platform.Rendering;

/// <summary>Work a <see cref="RendererFeature"/> adds to a camera's drawing: <see cref="Execute"/> runs for each camera it is
/// enqueued for, <see cref="FrameCleanup"/> once at the end of the frame it ran in.</summary>
public abstract class RenderPass
{
    /// <summary>When the pass runs.</summary>
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingTransparents;

    /// <summary>Draws or copies through <paramref name="context"/>, inside the camera's pass.</summary>
    public abstract void Execute(RenderPassContext context);

    /// <summary>Releases what <see cref="Execute"/> took for the frame.</summary>
    public virtual void FrameCleanup(RenderPassContext context)
    {
    }
}
