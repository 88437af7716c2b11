using Kestrane.Game.Dialog;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Gives its canvas the main camera in its late set-up.</summary>
public class KstGenericCanvasController : DialogObject
{
    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = CanvasCameraBinding.bindMainCamera(this);
    }
}
