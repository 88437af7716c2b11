using System.Collections;
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Map;

/// <summary>
/// Waits, during a dialog line, until the player has moved the avatar: lets the notice be read, clears the bubbles,
/// then walks the avatar to the next tap on the map (bypassing the map's tap gate) and completes 0.66 s later.
/// </summary>
public class DialogMoveAvatarInputWaiter : DialogInputWaiter
{
    // Frames to wait for a notice bubble before going on without one.
    private const int NoticeWaitFrames = 10;
    private const float ReadNoticeSeconds = 1f;
    private const float AfterMoveSeconds = 0.66f;

    public Camera? mainCam;
    public bool step_cast;
    public bool step_done;
    public Routine? routine;

    public override void startCheckForInput()
    {
        base.startCheckForInput();
        mainCam = MapCameras.getMainCamera();
        step_cast = false;
        step_done = false;
        routine = StartRoutine(processMoveAvatar());
    }

    public override bool solveInput() => step_done;

    public override void exitCheckForInput()
    {
        if (routine is not null)
        {
            StopRoutine(routine);
            routine = null;
        }
        base.exitCheckForInput();
    }

    // The dialog's own layers cover the map during the wait and let a press through; any other interface under the
    // pointer (the HUD) takes it.
    private static bool isOverInterface(DialogView? view, Vector2 pointer)
    {
        if (EventSystem.Current?.Raycast(pointer) is not { } hit) return false;
        var dialogCanvas = view?.GetComponentInParent<Canvas>()?.RootCanvas;
        return dialogCanvas is null || hit.GetComponentInParent<Canvas>()?.RootCanvas != dialogCanvas;
    }

    private IEnumerator processMoveAvatar()
    {
        var view = dialogView ?? KstQueries.getDialogController()?.dialView;
        for (var i = 0; i < NoticeWaitFrames && view is not { IsNoticeOnScreen: true }; i++) yield return null;
        if (view is { IsNoticeOnScreen: true })
        {
            yield return new WaitForSeconds(ReadNoticeSeconds);
            while (KstInput.isPressing()) yield return null;
            while (!KstInput.isPressing()) yield return null;
            var bubbles = view.DialogBubblesManager;
            if (bubbles is not null) yield return bubbles.fadeOutDialogStackThenClearAnim(false);
            while (KstInput.isPressing()) yield return null;
        }
        else
        {
            Debug.LogWarning("No notice here?", this);
            while (KstInput.isPressing()) yield return null;
        }
        while (true)
        {
            while (!KstInput.isPressing()) yield return null;
            var avatar = KstQueries.getAvatarController();
            var pointer = KstInput.getMainFingerScreenPosition();
            mainCam = MapCameras.getMainCamera() ?? mainCam;
            if (isOverInterface(view, pointer))
            {
                // The press is the interface's (a HUD button): not a tap on the map.
            }
            else if (mainCam is not null && avatar is not null
                && Physics3D.Raycast(mainCam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, mainCam.NearClipPlane)), out var hit, float.PositiveInfinity, avatar.MapPathsLayerMask.value))
            {
                avatar.moveAvatar(hit.Point, false, true, null);
                step_cast = true;
            }
            else
            {
                Debug.LogWarning("Couldn't raycast properly", this);
            }
            yield return null;
            if (step_cast) break;
            // One press, one try: a press held where it missed waits for the next press.
            while (KstInput.isPressing()) yield return null;
        }
        yield return new WaitForSeconds(AfterMoveSeconds);
        routine = null;
        step_done = true;
    }
}
