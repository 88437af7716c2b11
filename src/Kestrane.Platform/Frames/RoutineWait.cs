namespace Kestrane.Platform.Frames;

/// <summary>What a routine is waiting for.</summary>
internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Condition,
    EndOfFrame,
}
