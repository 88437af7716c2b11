using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Raises <see cref="onToggle"/> after <see cref="touchNeededCount"/> presses inside <see cref="clickZone"/>
/// (screen fractions, y up from the bottom), each within one second of the previous press. Runs on unscaled time.
/// </summary>
public class DebugTouchScreenToggler : Behaviour
{
    public float timer;
    public int touchCount;
    public bool touchState;
    public RectangleF clickZone = new(0f, 0.66f, 0.33f, 0.33f);
    public int touchNeededCount = 3;

    public event Action? onToggle;

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= FrameTime.UnscaledDeltaTime;
            // Reaching zero exactly also ends the window, or the count would survive it.
            if (timer <= 0f) touchCount = 0;
        }
        var held = isTouching() || PointerInput.GetMouseButton(0);
        if (!held)
        {
            touchState = false;
            return;
        }
        if (touchState) return;
        touchState = true;
        var p = getPropPosition();
        if (clickZone.Contains(p.X, p.Y)) touchCount++;
        if (touchCount < touchNeededCount)
        {
            timer = 1f;
        }
        else
        {
            toggle();
            timer = 0f;
            touchCount = 0;
        }
    }

    // A finger reported as ended or cancelled has left the screen.
    private static bool isTouching()
    {
        for (var i = 0; i < PointerInput.TouchCount; i++)
            if (PointerInput.GetTouch(i).Phase is not (FingerPhase.Ended or FingerPhase.Canceled)) return true;
        return false;
    }

    public void toggle() => onToggle?.Invoke();

    public void setupZone(RectangleF newZone) => clickZone = newZone;

    public Vector2 getPropPosition()
    {
        var p = getPosition();
        return new Vector2(p.X / Screen.Width, p.Y / Screen.Height);
    }

    public Vector2 getPosition() => PointerInput.MousePosition;
}
