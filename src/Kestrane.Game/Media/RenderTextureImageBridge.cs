using Kestrane.Game.Dialog;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Media;

/// <summary>Shows the render texture of the generator on its own object in its raw image.</summary>
public class RenderTextureImageBridge : DialogObject
{
    public RawImage? rawImage;
    public RenderTextureGenerator? renderTextureGenerator;

    public override void build()
    {
        base.build();
        rawImage = GetComponent<RawImage>();
        renderTextureGenerator = GetComponent<RenderTextureGenerator>();
    }

    public override void setup()
    {
        base.setup();
        if (rawImage is not null) rawImage.Texture = renderTextureGenerator?.RenderTexture;
    }
}
