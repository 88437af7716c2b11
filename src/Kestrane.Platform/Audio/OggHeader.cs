namespace Kestrane.Platform.Audio;

/// <summary>What an Ogg Vorbis file's headers say: its rate, its channels and its length in frames.</summary>
internal sealed record OggHeader(int SampleRate, int Channels, long TotalFrames)
{
    /// <summary>The headers of the stream; <paramref name="sourceName"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">When the stream is not Ogg Vorbis of one or two channels.</exception>
    public static OggHeader Read(Stream stream, string sourceName)
    {
        using var reader = OggDecoder.Open(stream, sourceName);
        return new OggHeader(reader.SampleRate, reader.Channels, Math.Max(0, reader.TotalSamples));
    }
}
