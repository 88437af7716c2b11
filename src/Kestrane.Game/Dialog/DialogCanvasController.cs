using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>Binds the dialog canvas to the main camera.</summary>
public class DialogCanvasController : DialogObject
{
    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = CanvasCameraBinding.bindMainCamera(this);
    }
}
