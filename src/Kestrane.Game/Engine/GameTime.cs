using System.Globalization;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;

namespace Kestrane.Game.Engine;

/// <summary>The scaled game clock, advanced first in every frame by the engine manager.</summary>
public static class GameTime
{
    public static float deltaTime;
    public static float scale = 1f;
    public static float elapsedTime;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        deltaTime = 0f;
        scale = 1f;
        elapsedTime = 0f;
    }

    public static void update()
    {
        deltaTime = FrameTime.DeltaTime * scale;
        elapsedTime += deltaTime;
    }

    public static void addScale(float step)
    {
        scale = MathF.Max(0f, scale + step);
        Debug.LogWarning("time scale is at " + scale.ToString(CultureInfo.CurrentCulture));
    }

    // Developer shortcut, not called by the game: shift+M speeds the clock up, shift+L slows it down.
    public static void update_debug()
    {
        if (!PointerInput.GetKey(Key.LeftShift)) return;
        if (PointerInput.GetKeyUp(Key.M)) addScale(1f);
        else if (PointerInput.GetKeyUp(Key.L)) addScale(-1f);
    }
}
