namespace Kestrane.Platform.Audio;

/// <summary>The one format the mixer works in: 48 kHz, stereo, interleaved 32-bit floats.</summary>
public static class AudioFormat
{
    /// <summary>Frames per second of every mixed buffer.</summary>
    public const int SampleRate = 48000;

    /// <summary>Channels of every mixed buffer (left, right).</summary>
    public const int Channels = 2;

    /// <summary>Largest block the mixer renders at once; longer requests are split.</summary>
    public const int MaxBlockFrames = 1024;
}
