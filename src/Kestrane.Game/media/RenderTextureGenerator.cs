using Kestrane.Platform.Rendering;

/// <summary>Creates one render texture of the screen's size at build; bridges route a camera's picture through it.</summary>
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
}
