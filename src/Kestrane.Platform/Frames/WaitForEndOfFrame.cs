namespace Kestrane.Platform.Frames;

/// <summary>Yielded by a routine: resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the instruction has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
