/*
 * Streams float samples out as 16-bit PCM behind a 44-byte WAV header. The constructor writes the
 * header with a data size of zero, Write appends samples and counts their bytes, and Finish writes
 * the header again over the first one with the counted size. Finish seeks to position 0 for that,
 * so the stream must stand at its start when it is handed over. Dispose finishes the file and
 * closes the stream, which the writer therefore owns.
 */
using System.Buffers.Binary;

namespace Kestrane.Platform.Audio;

/// <summary>Writes 16-bit PCM WAV data; <see cref="Finish"/> fills in the sizes.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly int _channels;
    /// <summary>
    /// Reused by each Write so that no array is allocated per call; a sample takes two bytes.
    /// </summary>
    private readonly byte[] _scratch = new byte[AudioFormat.MaxBlockFrames * AudioFormat.Channels * 2];
    private long _dataBytes;
    private bool _finished;

    /// <summary>Starts a file on <paramref name="stream"/> (which must be seekable) at the given rate and channel count.</summary>
    public WavWriter(Stream stream, int sampleRate = AudioFormat.SampleRate, int channels = AudioFormat.Channels)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
        if (!stream.CanSeek) throw new ArgumentException("A WAV writer needs a seekable stream to fill in the sizes.", nameof(stream));
        _channels = channels;
        SampleRate = sampleRate;
        _stream.Write(Header(sampleRate, channels, 0));
    }

    /// <summary>Frames per second written in the header.</summary>
    public int SampleRate { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / 2 / _channels;

    /// <summary>Appends interleaved samples in −1 to 1 (clipped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            // Longer input goes out in several rounds. The split counts samples, not frames, which
            // does no harm because the bytes follow each other in the stream.
            var n = Math.Min(samples.Length, _scratch.Length / 2);
            // Full scale is 32767 here, so 1 and −1 give 32767 and −32767; 1.5 is clipped to 32767
            // and −1.5 to −32768.
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_scratch.AsSpan(2 * i), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
            _stream.Write(_scratch, 0, 2 * n);
            _dataBytes += 2 * n;
            samples = samples[n..];
        }
    }

    /// <summary>Writes the final sizes and flushes.</summary>
    public void Finish()
    {
        // Lets Dispose follow an explicit Finish without touching the header again.
        if (_finished) return;
        _finished = true;
        // The position is put back after the header is rewritten, so the stream is left at the end
        // of the samples.
        var end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(Header(SampleRate, _channels, _dataBytes));
        _stream.Position = end;
        _stream.Flush();
    }

    /// <summary>Finishes and closes the stream.</summary>
    public void Dispose()
    {
        Finish();
        _stream.Dispose();
    }

    private static byte[] Header(int rate, int channels, long dataBytes)
    {
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 1000 bytes of data give 1036. Sizes past
        // 32 bits are held at the maximum instead of wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)rate);
        // Bytes per second: 48000 Hz in stereo gives 192000.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, dataBytes));
        return h;
    }
}
