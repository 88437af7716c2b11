using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>Binds the vignette canvas to the camera of the scene object "[camera]".</summary>
public class VignettingCanvasController : KstObject
{
    public const string CameraObjectName = "[camera]";

    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = GameObject.GetComponent<Canvas>();
        if (canvas is null) return;
        canvas.WorldCamera = GameObject.Find(CameraObjectName)?.GetComponent<Camera>();
    }
}
