/*
 * Hands the generator's texture to the material of its own raw image in setup, once the
 * generator's build has created it.
 */
using Kestrane.Game.Dialog;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Media;

/// <summary>Feeds the generator's render texture to the flash material's "_Tex" input.</summary>
public class RenderTextureFlashBridge : DialogObject
{
    public static readonly string FirstTexture = "_Tex";

    public RenderTextureGenerator? renderTextureGenerator;
    public RawImage? rawImage;

    public override void build()
    {
        base.build();
        rawImage = GetComponent<RawImage>();
    }

    public override void setup()
    {
        base.setup();
        if (rawImage is null) return;
        // A material already on the image is kept; the flash one is created only when there is
        // none.
        rawImage.Material ??= new Material(Shader.Flash, "flash");
        rawImage.Material.SetTexture(FirstTexture, renderTextureGenerator?.RenderTexture);
    }
}
