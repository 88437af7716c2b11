using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Map;

/// <summary>A camera under the main camera, sized to the dialog canvas.</summary>
public class KstChildCamera : KstObject
{
    // Reference height of the dialog canvas for which the child camera matches the main camera.
    private const float ReferenceCanvasHeight = 3330f;

    public override void setup()
    {
        // The map rig's camera (the one with the brain), not a scene's stand-in camera.
        var main = MapCameras.getMainCamera();
        if (main is null)
        {
            Debug.LogError(getStamp(false) + " Main cam not found", this);
            return;
        }
        Transform.SetParent(main.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        var canvas = GameObject.FindWithTag("DialogView")?.GetComponentInParent<Canvas>();
        var height = canvas?.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        var own = GetComponent<Camera>();
        if (own is not null && height > 0f) own.OrthographicSize = ReferenceCanvasHeight / height * main.OrthographicSize;
        base.setup();
    }
}
