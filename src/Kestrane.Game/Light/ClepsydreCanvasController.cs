using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>A canvas of the moon gauge: drawn through the main camera, at its authored plane distance and sorting order.</summary>
public class ClepsydreCanvasController : DialogObject
{
    public int orderInLayer;
    public float planeDistance;
    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = CanvasCameraBinding.bindMainCamera(this);
        if (canvas is not null) canvas.SortingOrder = orderInLayer;
    }
}
