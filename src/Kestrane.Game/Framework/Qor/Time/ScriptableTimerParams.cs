using System.Numerics;

namespace qor.time;

/// <summary>Timer tuning: a fixed target, or a random one within <see cref="rangeTimer"/> (min, max) when that is set.</summary>
public class ScriptableTimerParams
{
    public string name = "";
    public float timer = 1f;
    public Vector2 rangeTimer;

    /// <summary>Draws random targets; tests replace it.</summary>
    public static Random random = Random.Shared;

    public float getTimeTarget() => timer;

    public float getRandomTimeTarget()
    {
        if (rangeTimer == Vector2.Zero) return timer;
        // NextDouble excludes 1; scaling over the closed range keeps the maximum reachable within float rounding.
        return rangeTimer.X + (float)random.NextDouble() * (rangeTimer.Y - rangeTimer.X);
    }
}
