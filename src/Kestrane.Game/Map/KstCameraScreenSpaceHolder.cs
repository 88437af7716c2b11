/*
 * Hands the canvas on its own object the camera showing the map, looked up once in the late
 * set-up, so a later camera change is not followed.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Map;

/// <summary>Gives the canvas of its object the main camera.</summary>
public class KstCameraScreenSpaceHolder : KstObject
{
    public Canvas? canvas;

    public override void setupLate()
    {
        base.setupLate();
        canvas = GetComponent<Canvas>();
        var main = MapCameras.getMainCamera();
        if (canvas is not null) canvas.WorldCamera = main;
    }
}
