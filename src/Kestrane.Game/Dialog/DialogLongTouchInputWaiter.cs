/*
 * Adds up the time a press stays over an input-layer collider and ends the wait once it reaches
 * the configured duration. The inherited checkWaiter polls solveInput once per frame: the first
 * poll that finds such a press raises the start event, later ones report progress, and losing the
 * press or the collider resets the count. Camera lookup and hit test come from
 * DialogTouchInputWaiter.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Dialog;

/// <summary>Waits until the pointer is held over a collider of the input layer for the long-touch duration, reporting its progress.</summary>
public class DialogLongTouchInputWaiter : DialogInputWaiter
{
    public delegate void UserLongTouch(float progress);

    public delegate void UserLongTouchStart();

    public delegate void UserLongTouchEnd();

    public static event UserLongTouch? OnUserLongTouch;
    public static event UserLongTouchStart? OnUserLongTouchStart;
    public static event UserLongTouchEnd? OnUserLongTouchEnd;

    protected Camera? _cam;
    public bool touchActive;
    public float touchDeltaTime;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        OnUserLongTouch = null;
        OnUserLongTouchStart = null;
        OnUserLongTouchEnd = null;
    }

    public override void startCheckForInput()
    {
        base.startCheckForInput();
        _cam = DialogTouchInputWaiter.findCamera(this);
    }

    public static bool getTouch() => DialogTouchInputWaiter.getTouch();

    public static bool isMouseWithinTargetBounds(Camera? cam) => DialogTouchInputWaiter.isMouseWithinTargetBounds(cam);

    public override bool solveInput()
    {
        if (KstInput.isPressing() && isMouseWithinTargetBounds(_cam))
        {
            if (touchActive)
            {
                // Without settings the hold lasts 2 seconds: frames of 0.5 s after the starting
                // poll report 0.25, 0.5, 0.75 and 1, and the fourth ends the wait.
                var duration = dialControl?.settings?.userLongTouchDuration ?? 2f;
                touchDeltaTime += FrameTime.DeltaTime;
                OnUserLongTouch?.Invoke(MathF.Min(touchDeltaTime / duration, 1f));
                return touchDeltaTime >= duration;
            }
            touchActive = true;
            OnUserLongTouchStart?.Invoke();
            return false;
        }
        if (touchActive)
        {
            touchActive = false;
            // The count restarts from zero, so separate short holds do not add up.
            touchDeltaTime = 0f;
            OnUserLongTouchEnd?.Invoke();
        }
        return false;
    }
}
