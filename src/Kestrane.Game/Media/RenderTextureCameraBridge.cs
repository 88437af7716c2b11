/*
 * Redirects the camera found on its own object in setup, which must follow the generator's build,
 * where the texture is created.
 */
using Kestrane.Game.Dialog;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Media;

/// <summary>Makes its camera draw into the generator's render texture.</summary>
public class RenderTextureCameraBridge : DialogObject
{
    public Camera? cam;
    public RenderTextureGenerator? renderTextureGenerator;

    public override void build()
    {
        base.build();
        cam = GetComponent<Camera>();
    }

    public override void setup()
    {
        base.setup();
        // One assignment is enough, since the generator resizes this same texture.
        if (cam is not null) cam.TargetTexture = renderTextureGenerator?.RenderTexture;
    }
}
