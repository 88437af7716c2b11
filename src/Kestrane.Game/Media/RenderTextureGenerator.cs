using Kestrane.Game.Dialog;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Media;

/// <summary>Creates one render texture of the screen's size at build, and keeps it at the screen's size when the window
/// changes (a resize, full screen): bridges route a camera's picture through it, drawn in the screen's proportions.</summary>
public class RenderTextureGenerator : DialogObject
{
    private RenderTexture? renderTexture;

    public RenderTexture? RenderTexture => renderTexture;

    public override void build()
    {
        base.build();
        renderTexture = new RenderTexture(Math.Max(1, Kestrane.Platform.App.Screen.Width), Math.Max(1, Kestrane.Platform.App.Screen.Height), GameObject.Name + "-rt")
        {
            DepthBufferBits = 0,
            Format = RenderTextureFormat.Rgba8UNorm,
            UseMipMap = false,
            UseDynamicScale = false,
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = TextureFilterMode.Point,
            AnisoLevel = 0,
        };
    }

    // Before the cameras draw: the same texture, resized, so that the bridges keep it.
    protected override void LateUpdate()
    {
        if (renderTexture is null) return;
        var width = Math.Max(1, Kestrane.Platform.App.Screen.Width);
        var height = Math.Max(1, Kestrane.Platform.App.Screen.Height);
        if (renderTexture.Width != width || renderTexture.Height != height) renderTexture.Resize(width, height);
    }
}
