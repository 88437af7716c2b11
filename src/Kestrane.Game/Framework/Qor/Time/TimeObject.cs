/*
 * Accumulates frame time while running and leaves the meaning of the remaining time to subclasses.
 * The play, pause and stop methods change the flag and the counter, while update() moves the count
 * forward.
 */
using Kestrane.Platform.Frames;

namespace qor.time;

/// <summary>A time counter stepped by its owner once per frame on the platform's scaled frame time.</summary>
public abstract class TimeObject
{
    public ScriptableTimerParams? balancingTimer;
    public bool running;
    public float time;

    public virtual void setupBalancing(ScriptableTimerParams? data) => balancingTimer = data;

    public bool hasBalancing() => balancingTimer is not null;

    public virtual void reset() => time = 0f;

    /// <summary>
    /// Passing false resumes from the count that pause() left.
    /// </summary>
    public virtual void play(bool resetTime)
    {
        running = true;
        if (resetTime) reset();
    }

    public virtual void pause() => running = false;

    public virtual void stop()
    {
        pause();
        reset();
    }

    public virtual void update()
    {
        if (running) time += FrameTime.DeltaTime;
    }

    public abstract float getTimeRemaining();

    public float getTime() => time;

    public bool isRunning() => running;
}
