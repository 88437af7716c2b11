/*
 * Starts on the first Update, which launches a routine that waits for the touch bridge, records
 * the camera's starting size and the pinch limit, and subscribes onScroll. From then on the
 * bridge's events drive the zoom, not Update: onScroll stores the pinch, zoomStep moves the
 * camera's size one step toward getTargetSize, and onZoomVariation lets subclasses react.
 */
using System.Collections;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using qor.input;

namespace qor.camera;

/// <summary>
/// Zooms an orthographic camera out with the touch bridge's pinch: the size aims at the original size plus
/// <see cref="dezoomFactor"/> times the pinch's share of its maximum, one step per pinch event.
/// </summary>
public class CameraBehavZoom : Behaviour
{
    public Camera? cam;
    public float dezoomFactor = 4f;
    public float zoomFollowSpeed = 1f;
    public bool dampingZoomSpeed;
    public float dampingSpeed = 10f;
    public float dampingDistMax = 10f;
    public float pinchMaxLimit;
    public float pinchProgression;
    public float originalOrtho;
    public float previousPinch;
    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        Enabled = false;
        StartRoutine(waitForBridge());
    }

    private IEnumerator waitForBridge()
    {
        while (InputTouchBridge.get() is null) yield return null;
        var bridge = InputTouchBridge.get()!;
        cam ??= GetComponent<Camera>();
        if (cam is not null) originalOrtho = cam.OrthographicSize;
        bridge.subscribeToScroll(onScroll);
        pinchMaxLimit = bridge.scrollClampMagnitude.Y;
        Enabled = true;
    }

    public void onScroll(float delta, float magnitude)
    {
        previousPinch = pinchProgression;
        // A zero delta keeps the stored pinch, yet the event still moves the camera a step toward
        // that goal.
        if (delta != 0f) pinchProgression = Math.Clamp(magnitude, 0f, pinchMaxLimit);
        zoomStep();
        onZoomVariation(previousPinch, delta, magnitude);
    }

    /// <summary>The size the zoom aims at for the current pinch.</summary>
    public float getTargetSize() => progress() * dezoomFactor + originalOrtho;

    /// <summary>
    /// A limit of zero or less yields 0, which avoids the division. With a pinch of 50, a limit of
    /// 200 and a factor of 4, the share is 0.25 and the goal is originalOrtho + 1.
    /// </summary>
    private float progress() => pinchMaxLimit > 0f ? Math.Clamp(pinchProgression / pinchMaxLimit, 0f, 1f) : 0f;

    private void zoomStep()
    {
        if (cam is null) return;
        var speed = zoomFollowSpeed;
        if (dampingZoomSpeed)
        {
            var t = Math.Clamp(MathF.Abs(progress() * dezoomFactor - cam.OrthographicSize) / dampingDistMax, 0f, 1f);
            speed = 0.1f + (dampingSpeed - 0.1f) * t;
        }
        var goal = getTargetSize();
        var step = speed * FrameTime.DeltaTime;
        var size = cam.OrthographicSize;
        // Landing on the goal once it is within one step prevents overshooting and oscillating
        // around it.
        cam.OrthographicSize = MathF.Abs(goal - size) <= step ? goal : size + MathF.Sign(goal - size) * step;
    }

    public virtual void onZoomVariation(float prevPinch, float pinchDelta, float pinchMagnitude) { }
}
