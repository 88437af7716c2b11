namespace qor.time;

/// <summary>A step of a timer table: <see cref="value"/> applies from <see cref="timeMark"/> seconds of round time.</summary>
public record struct TimerParam(float timeMark, float value);
