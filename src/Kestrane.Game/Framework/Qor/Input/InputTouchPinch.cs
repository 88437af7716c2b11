/*
 * Holds the first two distinct fingers the bridge reports as pressed and turns the change in their
 * distance, or the wheel, into a magnitude. Each update drops freed fingers, reads the input,
 * clamps the result and raises onScroll if the magnitude changed. Factors and limits are read from
 * the bridge each time, so changing them there takes effect at once.
 */
using System.Numerics;

namespace qor.input;

/// <summary>Turns a two-finger spread or the mouse wheel into a clamped scroll magnitude; the bridge updates it every frame.</summary>
public class InputTouchPinch
{
    public float delta;
    public float magnitude;
    public float lastRawSpread;
    public InputTouchFinger? _fingerA;
    public InputTouchFinger? _fingerB;
    public readonly InputTouchBridge iBridge;

    public event Action<float, float>? onScroll;

    public InputTouchPinch(InputTouchBridge bridge)
    {
        iBridge = bridge;
        bridge.onTouch += onPress;
    }

    private void onPress(InputTouchFinger finger)
    {
        if (_fingerA is null)
        {
            _fingerA = finger;
            return;
        }
        if (finger == _fingerA || _fingerB is not null) return;
        _fingerB = finger;
        // Takes the starting distance as the baseline, so placing the second finger does not
        // itself cause a scroll.
        lastRawSpread = getDistanceBetweenFingers() * iBridge.touchSpreadMulFactor;
    }

    public bool isPinching() => _fingerA is not null && _fingerB is not null;

    public bool atMaxMagnitude() => iBridge.scrollClampMagnitude != Vector2.Zero && magnitude >= iBridge.scrollClampMagnitude.Y;

    public float getDistanceBetweenFingers()
    {
        if (_fingerA is null || _fingerB is null) return 0f;
        return Vector2.Distance(new Vector2(_fingerA.screenPosition.X, _fingerA.screenPosition.Y), new Vector2(_fingerB.screenPosition.X, _fingerB.screenPosition.Y));
    }

    public float getInputDelta()
    {
        var wheel = Kestrane.Platform.Input.PointerInput.Wheel.Y;
        // The wheel wins over a pinch in the same frame, and the spread baseline is left
        // untouched.
        if (wheel != 0f) return wheel * iBridge.mouseScrollMulFactor;
        if (!isPinching()) return 0f;
        var spread = getDistanceBetweenFingers() * iBridge.touchSpreadMulFactor;
        // Only the change since the last reading counts: with a factor of 0.5, going from 200 to
        // 260 pixels gives 130 - 100 = 30.
        var d = spread - lastRawSpread;
        lastRawSpread = spread;
        return d;
    }

    public void cleanFingers()
    {
        if (_fingerA is not null && _fingerA.fingerId < 0) _fingerA = null;
        if (_fingerB is not null && _fingerB.fingerId < 0) _fingerB = null;
    }

    public void update()
    {
        var before = magnitude;
        cleanFingers();
        delta = getInputDelta();
        if (delta != 0f) magnitude += delta;
        var min = iBridge.scrollClampMagnitude.X;
        var max = iBridge.scrollClampMagnitude.Y;
        if (iBridge.useOvershoot)
        {
            // The hard limit lies beyond the range, and the step then eases the value back without
            // passing the edge. For a range of 0 to 10, an overshoot of 2 and a step of 0.5, 13
            // becomes 12, then 11.5.
            magnitude = Math.Clamp(magnitude, min - iBridge.overshootClampLength, max + iBridge.overshootClampLength);
            var step = Kestrane.Platform.Frames.FrameTime.DeltaTime * iBridge.overshootClampMulFactor;
            if (magnitude < min) magnitude = MathF.Min(min, magnitude + step);
            else if (magnitude > max) magnitude = MathF.Max(max, magnitude - step);
        }
        else
        {
            magnitude = Math.Clamp(magnitude, min, max);
        }
        // Also fires while the value eases back, when delta may be 0.
        if (magnitude != before) onScroll?.Invoke(delta, magnitude);
    }

    public void reset()
    {
        lastRawSpread = 0f;
        delta = 0f;
    }

    public override string ToString() => toString();

    public string toString()
        => "[PINCH]" + "\n A : " + id(_fingerA) + "\n B : " + id(_fingerB)
            + "\n dlta      : " + InputTouchFinger.fmt(delta) + "\n magn      : " + InputTouchFinger.fmt(magnitude);

    private static string id(InputTouchFinger? f) => f is null || f.isPhaseCanceled() ? "none" : f.fingerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
