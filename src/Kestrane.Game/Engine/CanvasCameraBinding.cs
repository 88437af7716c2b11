using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Gives a canvas the camera of the object tagged "MainCamera".</summary>
public static class CanvasCameraBinding
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The canvas on <paramref name="owner"/>'s object, whose world camera becomes the main camera (none when there is none).</summary>
    public static Canvas? bindMainCamera(Component owner)
    {
        var canvas = owner.GetComponent<Canvas>();
        if (canvas is null)
        {
            Debug.LogError(owner.GetType().Name + " | " + owner.Name + " has no canvas to give the main camera to", owner);
            return null;
        }
        var camera = GameObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (camera is null) Debug.LogWarning(owner.GetType().Name + " | no camera tagged " + MainCameraTag + " for the canvas of " + owner.Name, owner);
        canvas.WorldCamera = camera;
        return canvas;
    }
}
