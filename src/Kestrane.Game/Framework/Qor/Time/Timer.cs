namespace qor.time;

/// <summary>A chronometer: counts up while running.</summary>
public class Timer : TimeObject
{
    public override float getTimeRemaining() => 0f;
}
