/*
 * Opens a 0.2 second window on a tap, counts a tap that lands inside it, and raises its events
 * from the resulting count.
 */
using Kestrane.Platform.Frames;

namespace qor.input;

/// <summary>Counts quick taps: the owner calls <see cref="event_touch"/> for each tap and <see cref="update"/> every frame.</summary>
public class TouchCounter
{
    public const float TapWindow = 0.2f;

    public float touchTimer;
    public int count;

    public event Action? onDoubleTap;
    public event Action? onTripleTap;

    public void reset()
    {
        touchTimer = -1f;
        count = 0;
    }

    public void event_touch()
    {
        if (touchTimer <= 0f)
        {
            touchTimer = TapWindow;
        }
        else
        {
            count++;
            touchTimer = 0f;
        }
        if (count == 1) onDoubleTap?.Invoke();
        else if (count == 2) onTripleTap?.Invoke();
    }

    public void update()
    {
        // The count is cleared one update after the timer falls below zero; at exactly zero, as
        // after a counted tap, it is kept.
        if (touchTimer > 0f) touchTimer -= FrameTime.DeltaTime;
        else if (touchTimer < 0f) count = 0;
    }
}
