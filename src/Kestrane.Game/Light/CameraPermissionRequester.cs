using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light;

/// <summary>Short-lived component that asks for the camera permission, waits a bounded number of frames for the answer,
/// records it in the registry, then destroys its object one frame after its completion.</summary>
public class CameraPermissionRequester : Behaviour
{
    private const int MaxFramesToWait = 30;

    public static string getStaticStamp() => "CameraPermissionRequester::";

    public string getStamp() => getStaticStamp();

    public IEnumerator askCamPermission(Action? onDone)
    {
        if (!KstQueries.hasCameraPermissionNativeCall()) KstQueries.requestCameraPermissionNativeCall();
        yield return waitForCamPermissionThenResolve();
        KstSavePrefs.setCameraPermissionNotice(true);
        onDone?.Invoke();
        yield return null;
        Destroy(GameObject);
    }

    public IEnumerator waitForCamPermissionThenResolve()
    {
        var frames = 0;
        while (!KstQueries.hasCameraPermissionNativeCall() && frames < MaxFramesToWait)
        {
            frames++;
            yield return null;
        }
        if (frames >= MaxFramesToWait) Debug.LogWarning(getStamp() + "Waiting frame >= maxFramesToWait, took long to solve cam user permission?");
        solveCamPermission();
    }

    /// <summary>Reads the permission now, stores it in the registry, marks the question answered and returns the grant.</summary>
    public static bool solveCamPermission()
    {
        var granted = KstQueries.hasCameraPermissionNativeCall();
        KstQueries.HasCameraPermission = granted;
        KstQueries.HasCameraPermissionSolved = true;
        return granted;
    }
}
