namespace qor.time;

/// <summary>A value from a round time on.</summary>
public class TimerParams
{
    public float timeMark;
    public float value;
}
