namespace Kestrane.Platform.Frames;

/// <summary>The clocks of one runtime, advanced once at the start of every frame.</summary>
internal sealed class TimeState
{
    public int FrameCount;
    public float Time;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float UnscaledTime;
    public double Realtime;
    public float TimeScale = 1f;

    // A frame after a long stall (a debugger break, a window drag) must not move the game by seconds at once;
    // a quarter of a second still lets a 4 fps frame through unchanged.
    public float MaximumDeltaTime = 0.25f;

    public void Advance(float rawSeconds)
    {
        if (!float.IsFinite(rawSeconds) || rawSeconds < 0f) rawSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = rawSeconds;
        UnscaledTime += rawSeconds;
        Realtime += rawSeconds;
        DeltaTime = MathF.Min(rawSeconds, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
    }
}
