namespace Kestrane.Game.Engine;

/// <summary>Moves the rectangle's anchored position from the motion's origin to its destination.</summary>
public class UiMovement : UiAnimation
{
    public UiMotionData data;

    public override void reset()
    {
        base.reset();
        rec.AnchoredPosition = data.origin;
    }

    public override void updateAnimationProcess()
        => rec.AnchoredPosition = data.origin + (data.destination - data.origin) * clampedProgress();

    public void feed(UiMotionData newData) => data = newData;
}
