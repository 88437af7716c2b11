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

    /// <summary>The mix format in 16-bit samples, half the memory of floats (the decoded clips of sound files), written
    /// straight from the source.</summary>
    public static short[] ToSixteenBitMixFormat(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        var output = new short[OutputFrames(source.Length / channels, sourceRate) * AudioFormat.Channels];
        Resample(source, channels, sourceRate, new SixteenBitFrames(output));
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

    private readonly struct SixteenBitFrames(short[] samples) : IFrames
    {
        public int Count => samples.Length / 2;

        public void Set(int frame, float left, float right)
        {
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
