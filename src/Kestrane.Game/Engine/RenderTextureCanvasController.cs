using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Gives its render-texture canvas the main camera in its late set-up.</summary>
public class RenderTextureCanvasController : EngineObject
{
    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = CanvasCameraBinding.bindMainCamera(this);
    }
}
