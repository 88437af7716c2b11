using Kestrane.Platform.Cameras;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Map;

/// <summary>Finds the camera that shows the map.</summary>
public static class MapCameras
{
    /// <summary>
    /// The main camera of the map: among the enabled cameras tagged "MainCamera", the latest one driven by a camera
    /// brain (the open chapter's), else the first tagged one. Scenes load additively, so the boot scene's own main
    /// camera may still be enabled under the chapter's.
    /// </summary>
    public static Camera? getMainCamera()
    {
        var cameras = Camera.AllCameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (!camera.IsDestroyed && camera.CompareTag(Camera.MainCameraTag) && camera.GetComponent<CameraBrain>() is not null) return camera;
        }
        return Camera.Main;
    }
}
