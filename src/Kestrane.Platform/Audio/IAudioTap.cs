namespace Kestrane.Platform.Audio;

/// <summary>Receives every mixed block on the rendering thread; it must neither block nor allocate.</summary>
public interface IAudioTap
{
    /// <summary>One block of interleaved stereo samples at 48 kHz.</summary>
    void Write(ReadOnlySpan<float> block);
}
