using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Crystal;

/// <summary>The crystal's canvas: drawn through the main camera, at a plane distance the crystal game sets.</summary>
public class CristalCanvasController : KstObject
{
    public Canvas? canvas;

    /// <summary>The canvas's distance to its camera (the platform's canvases draw flat: it is kept, not rendered).</summary>
    public int PlaneDistance { get; private set; }

    public void setDistanceToCamera(int dist) => PlaneDistance = dist;

    public override void setupLate()
    {
        base.setupLate();
        canvas = CanvasCameraBinding.bindMainCamera(this) ?? canvas;
    }
}
