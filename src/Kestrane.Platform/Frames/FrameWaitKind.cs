namespace Kestrane.Platform.Frames;

/// <summary>What a frame task waits for.</summary>
internal enum FrameWaitKind
{
    Frames,
    ScaledDelay,
    UnscaledDelay,
    Until,
    While,
    EndOfFrame,
}
