using Kestrane.Platform.Rendering;

namespace qor;

/// <summary>
/// Screen-grab feature of the render pipeline: after a camera's transparent objects, its image is copied into the global
/// texture "_MyGrabTexture", then the renderers whose shader has the "MyCustomPass" pass draw (and may sample it).
/// </summary>
public class RenderMyCustomPass : RendererFeature
{
    public MyCustomPass? grabScreenPass;

    public override void Create() => grabScreenPass = new MyCustomPass { renderPassEvent = RenderPassEvent.AfterRenderingTransparents };

    public override void AddRenderPasses(WorldRenderer renderer, in RenderingData renderingData)
    {
        if (grabScreenPass is not null) renderer.EnqueuePass(grabScreenPass);
    }

    /// <summary>Copies the camera's target into "_TempRT", binds it as "_MyGrabTexture", draws the "MyCustomPass" renderers.</summary>
    public class MyCustomPass : RenderPass
    {
        public const string commandBufferName = "MyCustomPass";
        public static readonly string shaderTag;
        public static readonly string tempRTPropertyId;
        public static readonly string grabTexturePropertyId;

        static MyCustomPass()
        {
            shaderTag = "MyCustomPass";
            tempRTPropertyId = "_TempRT";
            grabTexturePropertyId = "_MyGrabTexture";
        }

        public override void Execute(RenderPassContext context)
        {
            var temp = context.GetTemporary(tempRTPropertyId, context.TargetWidth, context.TargetHeight);
            context.CopyCameraTarget(temp);
            ShaderGlobals.SetTexture(grabTexturePropertyId, temp);
            context.DrawRenderers(shaderTag);
        }

        public override void FrameCleanup(RenderPassContext context) => context.ReleaseTemporary(tempRTPropertyId);
    }
}
