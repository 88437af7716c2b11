using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;

namespace qor.input;

/// <summary>Input conversions.</summary>
public static class HalperInput
{
    /// <summary>The mouse position in the world of the main camera; the screen position when there is no main camera.</summary>
    public static Vector3 getMouseToWorldPosition()
    {
        var screen = new Vector3(PointerInput.MousePosition, 0f);
        var cam = Camera.Main;
        if (cam is not null) return cam.ScreenToWorldPoint(screen);
        Debug.LogWarning("getMouseToWorldPosition: no main camera, returning the screen position");
        return screen;
    }
}
