namespace Kestrane.Platform.Audio;

/// <summary>A sound file's interleaved stereo frames at the mixer's rate in 16 bits, with the channels and rate of the
/// file; never written once made.</summary>
internal sealed record DecodedSound(short[] Samples, int SourceChannels, int SourceSampleRate)
{
    /// <summary>The memory the samples take.</summary>
    public long Bytes => Samples.LongLength * sizeof(short);
}
