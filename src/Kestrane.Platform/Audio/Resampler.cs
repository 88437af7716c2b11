namespace Kestrane.Platform.Audio;

/// <summary>Converts samples to the mixer's format by linear interpolation, as floats or as 16-bit samples.</summary>
internal static class Resampler
{
    public static long OutputFrames(long sourceFrames, int sourceRate)
        => sourceRate == AudioFormat.SampleRate ? sourceFrames : (long)Math.Ceiling(sourceFrames * (double)AudioFormat.SampleRate / sourceRate);

    /// <summary>The 16-bit sample of a float one (full scale at ±1, as 16-bit files are read; clipped beyond).</summary>
    public static short ToSixteenBits(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    /// <summary>What a 16-bit sample is multiplied by to give the float one.</summary>
    public const float FromSixteenBits = 1f / 32768f;

    public static float[] ToMixFormat(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        var output = new float[OutputFrames(source.Length / channels, sourceRate) * AudioFormat.Channels];
        Resample(source, channels, sourceRate, new FloatFrames(output));
        return output;
    }

    /// <summary>The mixer's rate in 16-bit samples, half the memory of floats (the decoded clips of sound files), written
    /// straight from the source, in its channels: a mono source stays one sample a frame (the mixer plays it on both
    /// sides), half the memory of the same frames in stereo.</summary>
    public static short[] ToSixteenBitMixFormat(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        var output = new short[OutputFrames(source.Length / channels, sourceRate) * channels];
        Resample(source, channels, sourceRate, new SixteenBitFrames(output, channels));
        return output;
    }

    /// <summary>The 16-bit mix format of a source read in chunks (no copy of the whole source is held): the frames
    /// <see cref="ToSixteenBitMixFormat(ReadOnlySpan{float}, int, int)"/> gives for <paramref name="sourceFrames"/> frames,
    /// silence where the source ends before them. <paramref name="read"/> fills its buffer with whole frames, 0 at the end.</summary>
    public static short[] ToSixteenBitMixFormat(IAudioStreamReader read, int channels, int sourceRate, long sourceFrames)
    {
        var output = new short[OutputFrames(sourceFrames, sourceRate) * channels];
        if (sourceFrames == 0) return output;
        const int ChunkFrames = 4096;
        // The window holds source frames [start, start + count): the last frame of the chunk before, then the new chunk.
        var window = new float[(ChunkFrames + 1) * channels];
        long start = 0, count = 0;
        var ended = false;
        var step = sourceRate / (double)AudioFormat.SampleRate;
        var frames = new SixteenBitFrames(output, channels);
        for (var i = 0; i < frames.Count; i++)
        {
            var position = i * step;
            var index = (long)position;
            var next = Math.Min(index + 1, sourceFrames - 1);
            while (!ended && next >= start + count)
            {
                var keep = count > 0 ? 1 : 0;
                if (keep == 1) window.AsSpan((int)(count - 1) * channels, channels).CopyTo(window);
                start += count - keep;
                var got = 0;
                while (got < ChunkFrames)
                {
                    var n = read.Read(window.AsSpan((keep + got) * channels, (ChunkFrames - got) * channels)) / channels;
                    if (n <= 0) break;
                    got += n;
                }
                count = keep + got;
                ended = got < ChunkFrames;
            }
            // Past the source's end: silence; its last frame stands in for the one after it.
            if (index >= start + count) break;
            if (next >= start + count) next = start + count - 1;
            var t = (float)(position - index);
            var a = (int)(index - start) * channels;
            var b = (int)(next - start) * channels;
            if (channels == 1)
            {
                var v = window[a] + (window[b] - window[a]) * t;
                frames.Set(i, v, v);
            }
            else
            {
                frames.Set(i, window[a] + (window[b] - window[a]) * t, window[a + 1] + (window[b + 1] - window[a + 1]) * t);
            }
        }
        return output;
    }

    private interface IFrames
    {
        int Count { get; }

        void Set(int frame, float left, float right);
    }

    private readonly struct FloatFrames(float[] samples) : IFrames
    {
        public int Count => samples.Length / 2;

        public void Set(int frame, float left, float right)
        {
            samples[2 * frame] = left;
            samples[2 * frame + 1] = right;
        }
    }

    // Stereo frames, or mono ones (whose two sides are the same) as one sample.
    private readonly struct SixteenBitFrames(short[] samples, int channels) : IFrames
    {
        public int Count => samples.Length / channels;

        public void Set(int frame, float left, float right)
        {
            if (channels == 1)
            {
                samples[frame] = ToSixteenBits(left);
                return;
            }
            samples[2 * frame] = ToSixteenBits(left);
            samples[2 * frame + 1] = ToSixteenBits(right);
        }
    }

    private static void Resample<T>(ReadOnlySpan<float> source, int channels, int sourceRate, T output) where T : IFrames
    {
        var sourceFrames = source.Length / channels;
        if (sourceFrames == 0) return;
        var step = sourceRate / (double)AudioFormat.SampleRate;
        for (var i = 0; i < output.Count; i++)
        {
            var position = i * step;
            var index = (int)position;
            var next = Math.Min(index + 1, sourceFrames - 1);
            var t = (float)(position - index);
            if (channels == 1)
            {
                var v = source[index] + (source[next] - source[index]) * t;
                output.Set(i, v, v);
            }
            else
            {
                output.Set(i, source[2 * index] + (source[2 * next] - source[2 * index]) * t,
                    source[2 * index + 1] + (source[2 * next + 1] - source[2 * index + 1]) * t);
            }
        }
    }
}
