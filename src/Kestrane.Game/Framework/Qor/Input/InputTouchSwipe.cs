using System.Numerics;

namespace qor.input;

/// <summary>Reports a quick flick when the last finger that began is released.</summary>
public class InputTouchSwipe
{
    public InputTouchFinger? _finger;
    public float limitLifeTime;
    public float limitSwipeAmplitude;
    public readonly InputTouchBridge iBridge;

    /// <summary>The x and y signs of a flick (each 1, −1 or 0).</summary>
    public event Action<int, int>? onSwipe;

    /// <summary>The flick's travel in pixels.</summary>
    public event Action<Vector2>? onSwipeDelta;

    public InputTouchSwipe(InputTouchBridge bridge)
    {
        iBridge = bridge;
        limitLifeTime = bridge.limitLifeTime;
        limitSwipeAmplitude = bridge.limitSwipeAmplitude;
        bridge.onTouch += f => _finger = f;
        bridge.onRelease += onRelease;
    }

    private void onRelease(InputTouchFinger finger)
    {
        if (finger != _finger) return;
        finger.screenPosition.Z = 0f;
        finger.screenStartPosition.Z = 0f;
        if (finger.lifeTime >= limitLifeTime) return;
        var d = new Vector2(finger.screenPosition.X - finger.screenStartPosition.X, finger.screenPosition.Y - finger.screenStartPosition.Y);
        var x = MathF.Abs(d.X) > limitSwipeAmplitude ? MathF.Sign(d.X) : 0;
        var y = MathF.Abs(d.Y) > limitSwipeAmplitude ? MathF.Sign(d.Y) : 0;
        if (x == 0 && y == 0) return;
        onSwipe?.Invoke(x, y);
        onSwipeDelta?.Invoke(d);
    }
}
