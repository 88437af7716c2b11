namespace Kestrane.Platform.Frames;

/// <summary>The frame clocks of the running runtime. Scaled values stop when <see cref="TimeScale"/> is 0; unscaled ones run on.</summary>
public static class FrameTime
{
    private static TimeState State => Runtime.Require().Time;

    /// <summary>Number of frames started so far; 0 before the first frame.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>Scaled seconds since start-up.</summary>
    public static float Time => State.Time;

    /// <summary>Scaled seconds of this frame (clamped by <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime => State.DeltaTime;

    /// <summary>Seconds of this frame, unscaled and unclamped.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Unscaled seconds since start-up.</summary>
    public static float UnscaledTime => State.UnscaledTime;

    /// <summary>Real seconds since start-up, as measured by the frame clock.</summary>
    public static double RealtimeSinceStartup => State.Realtime;

    /// <summary>Multiplier of scaled time, 0 or more.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When negative or not finite.</exception>
    public static float TimeScale
    {
        get => State.TimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of 0 or more.");
            State.TimeScale = value;
        }
    }

    /// <summary>The longest frame, in seconds, that scaled time takes in; longer frames are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");
    }
}
