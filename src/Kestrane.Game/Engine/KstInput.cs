using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Pointer and touch questions. On the desktop the left mouse button is the primary pointer and finger 0.</summary>
public static class KstInput
{
    public static int countFingers() => PointerInput.HasRealTouches ? PointerInput.TouchCount : PointerInput.GetMouseButton(0) ? 1 : 0;

    public static bool isPressing() => PointerInput.GetMouseButton(0) || (PointerInput.HasRealTouches && PointerInput.TouchCount > 0);

    public static bool hasPressed() => PointerInput.TouchCount > 0 && PointerInput.GetTouch(0).Phase == FingerPhase.Began;

    public static bool hasReleased() => PointerInput.GetMouseButtonUp(0)
        || (PointerInput.HasRealTouches && PointerInput.TouchCount > 0 && PointerInput.GetTouch(0).Phase == FingerPhase.Ended);

    // Without a touch there is no finger to test; callers check hasPressed() or a held finger first.
    public static bool isOverUI()
    {
        if (PointerInput.TouchCount == 0) return false;
        return EventSystem.Current?.IsPointerOverUi(PointerInput.GetTouch(0).Id) ?? false;
    }

    public static Vector2 getMainFingerScreenPosition() => PointerInput.TouchCount > 0 ? PointerInput.GetTouch(0).Position : PointerInput.MousePosition;

    public static Vector2 getTouchPosition() => getMainFingerScreenPosition();

    /// <summary>The primary pointer on the plane z = 0 of the main camera (at the depth minus its z); the origin when there is no main camera.</summary>
    public static Vector3 getMainFingerWorldPosition()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogWarning("KstInput | no main camera to place the finger in the world");
            return Vector3.Zero;
        }
        var screen = getMainFingerScreenPosition();
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, -camera.Transform.Position.Z));
    }
}
