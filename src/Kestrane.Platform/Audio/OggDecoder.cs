using NVorbis;

namespace Kestrane.Platform.Audio;

/// <summary>Reads Ogg Vorbis files (NVorbis): whole, or as a stream of samples.</summary>
public static class OggDecoder
{
    /// <summary>The interleaved samples of an Ogg Vorbis file, with its channel count and rate.</summary>
    /// <exception cref="InvalidDataException">When the bytes are not an Ogg Vorbis stream of one or two channels.</exception>
    public static (float[] Samples, int Channels, int SampleRate) Decode(byte[] bytes, string sourceName)
    {
        using var reader = Open(new MemoryStream(bytes, writable: false), sourceName);
        // Read straight into an array of the length the stream declares: no growing list, no copy at the end.
        var samples = new float[(int)Math.Min(int.MaxValue / 2, Math.Max(0, reader.TotalSamples) * reader.Channels)];
        var count = 0;
        float[]? more = null;
        while (true)
        {
            if (count < samples.Length)
            {
                var read = reader.ReadSamples(samples, count, samples.Length - count);
                if (read <= 0) break;
                count += read;
                continue;
            }
            // Past the declared length (a stream that said less than it holds): grow as needed.
            more ??= new float[4096 * reader.Channels];
            var extra = reader.ReadSamples(more, 0, more.Length);
            if (extra <= 0) break;
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + extra));
            more.AsSpan(0, extra).CopyTo(samples.AsSpan(count));
            count += extra;
        }
        if (count != samples.Length) Array.Resize(ref samples, count);
        return (samples, reader.Channels, reader.SampleRate);
    }

    /// <summary>The file's samples at the mixer's rate in 16 bits (see <see cref="Resampler.ToSixteenBitMixFormat(IAudioStreamReader, int, int, long)"/>),
    /// decoded in chunks as a long clip is: no float copy of the whole file is made on the way.</summary>
    /// <exception cref="InvalidDataException">When the bytes are not an Ogg Vorbis stream of one or two channels.</exception>
    internal static DecodedSound DecodeSixteenBit(byte[] bytes, string sourceName)
    {
        var vorbis = Open(new MemoryStream(bytes, writable: false), sourceName);
        var (channels, rate, frames) = (vorbis.Channels, vorbis.SampleRate, Math.Max(0, vorbis.TotalSamples));
        using var reader = new OggStreamReader(vorbis);
        return new DecodedSound(Resampler.ToSixteenBitMixFormat(reader, channels, rate, frames), channels, rate);
    }

    internal static VorbisReader Open(Stream stream, string sourceName)
    {
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: true);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or EndOfStreamException or InvalidOperationException or NotSupportedException)
        {
            stream.Dispose();
            throw new InvalidDataException($"'{sourceName}' is not an Ogg Vorbis file: {ex.Message}", ex);
        }
        if (reader.Channels is not (1 or 2) || reader.SampleRate <= 0)
        {
            var channels = reader.Channels;
            reader.Dispose();
            throw new InvalidDataException($"'{sourceName}': {channels} channels; only mono and stereo are played.");
        }
        return reader;
    }
}
