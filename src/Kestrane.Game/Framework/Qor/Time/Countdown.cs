namespace qor.time;

/// <summary>Counts up and raises <see cref="onTimeout"/> each time its time crosses <see cref="timeoutTime"/>; keeps running after.</summary>
public class Countdown : TimeObject
{
    public float timeoutTime = 1f;

    public event Action? onTimeout;

    public override void play(bool resetTime)
    {
        base.play(resetTime);
        if (balancingTimer is not null) timeoutTime = balancingTimer.getRandomTimeTarget();
    }

    public override void update()
    {
        var before = time;
        base.update();
        if (timeoutTime >= 0f && before < timeoutTime && time >= timeoutTime) solveTimeout();
    }

    public override float getTimeRemaining() => MathF.Max(0f, timeoutTime - time);

    public float getTimeoutTime() => timeoutTime;

    public virtual void solveTimeout() => onTimeout?.Invoke();
}
