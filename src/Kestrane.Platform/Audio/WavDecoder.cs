/*
 * Turns a RIFF WAVE file held in memory into interleaved floats by walking its chunks in file
 * order. Decode keeps the fields of the format chunk in locals, passes over chunks it has no use
 * for, and returns at the first data chunk, so the format must come before the data and nothing
 * after the data is looked at. ReadSamples converts the bytes, Check limits channels and rate, and
 * input they refuse ends in an InvalidDataException that names the source.
 */
using System.Buffers.Binary;

namespace Kestrane.Platform.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float; mono or stereo.</summary>
public static class WavDecoder
{
    /// <summary>The interleaved samples of a WAV file, in −1 to 1, with its channel count and rate.</summary>
    /// <exception cref="InvalidDataException">When the bytes are not a WAV file this decoder reads.</exception>
    public static (float[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> bytes, string sourceName)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{sourceName}' is not a RIFF WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes, an id and a size; a shorter tail ends the walk.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // The uint and the int are compared as long, so a size above int.MaxValue is refused
            // here and cannot turn negative in the int casts below.
            if (size > bytes.Length - body) throw new InvalidDataException($"'{sourceName}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file.");
            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"'{sourceName}': the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{sourceName}': the data chunk comes before the format chunk.");
                // ReadSamples runs before Check here, so the rate is tested only after the samples
                // are converted.
                return (ReadSamples(chunk, format, bits, channels, sourceName), Check(channels, rate, sourceName), rate);
            }
            // Chunks are padded to even length and the size leaves the pad byte out: a size of 5
            // moves on by 6.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"'{sourceName}': no data chunk.");
    }

    private static int Check(int channels, int rate, string sourceName)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"'{sourceName}': {channels} channels; only mono and stereo are played.");
        if (rate <= 0) throw new InvalidDataException($"'{sourceName}': sample rate {rate} is not positive.");
        return channels;
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, int format, int bits, int channels, string sourceName)
    {
        // The channel count must be tested before the division below, where 0 would throw; the 1
        // passes the rate test, which Decode makes itself.
        Check(channels, 1, sourceName);
        var bytesPer = bits / 8;
        var valid = (format, bits) is (1, 8 or 16 or 24 or 32) or (3, 32);
        if (!valid) throw new InvalidDataException($"'{sourceName}': format {format} with {bits} bits per sample is not read (PCM 8/16/24/32 or float 32 are).");
        // Rounds down to whole frames: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        var count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 gives −1 and 255 gives 127/128. For 24
            // bits the sbyte cast carries the sign of the top byte: FF FF FF reads as −1, not
            // 16777215.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }
}
