/*
 * Accepts a press on the frame it begins, provided a ray from the main camera through the pointer
 * hits a collider on layer 8. The inherited checkWaiter repeats solveInput each frame until both
 * tests hold. The static camera, press and ray helpers also serve DialogLongTouchInputWaiter.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Dialog;

/// <summary>Waits until the primary pointer goes down over a collider of the input layer.</summary>
public class DialogTouchInputWaiter : DialogInputWaiter
{
    // Layer 8 holds the colliders input waiters look for.
    public const int InputLayerMask = 1 << 8;

    protected Camera? _cam;

    public override void startCheckForInput()
    {
        base.startCheckForInput();
        // Set in time for the first solveInput, because checkWaiter yields one frame before it
        // polls.
        _cam = findCamera(this);
    }

    internal static Camera? findCamera(DialogInputWaiter waiter)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            Debug.LogError("No cam?", waiter);
            return null;
        }
        if (cam.GetComponent<CameraBrain>() is null) Debug.LogError("Wrong cam", waiter);
        return cam;
    }

    public static bool getTouch() => PointerInput.GetMouseButtonDown(0) || KstInput.hasPressed();

    public static bool isMouseWithinTargetBounds(Camera? cam)
    {
        // Without a camera nothing can be hit, so the wait goes on.
        if (cam is null) return false;
        var p = KstInput.getTouchPosition();
        return Physics3D.Raycast(cam.ScreenPointToRay(new Vector3(p, 0f)), out _, float.PositiveInfinity, InputLayerMask);
    }

    public override bool solveInput() => getTouch() && isMouseWithinTargetBounds(_cam);
}
