namespace Kestrane.Platform.Audio;

/// <summary>Converts samples to the mixer's format by linear interpolation.</summary>
internal static class Resampler
{
    public static long OutputFrames(long sourceFrames, int sourceRate)
        => sourceRate == AudioFormat.SampleRate ? sourceFrames : (long)Math.Ceiling(sourceFrames * (double)AudioFormat.SampleRate / sourceRate);

    /// <summary>The 16-bit sample of a float one (full scale at ±1, as 16-bit files are read; clipped beyond).</summary>
    public static short ToSixteenBits(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), -32768f, 32767f);

    /// <summary>What a 16-bit sample is multiplied by to give the float one.</summary>
    public const float FromSixteenBits = 1f / 32768f;

    /// <summary>The mix format stored as 16-bit samples, half the memory of floats (the decoded clips of sound files).</summary>
    public static short[] ToSixteenBitMixFormat(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        var mixed = ToMixFormat(source, channels, sourceRate);
        var samples = new short[mixed.Length];
        for (var i = 0; i < mixed.Length; i++) samples[i] = ToSixteenBits(mixed[i]);
        return samples;
    }

    public static float[] ToMixFormat(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        var sourceFrames = source.Length / channels;
        var frames = (int)OutputFrames(sourceFrames, sourceRate);
        var output = new float[frames * AudioFormat.Channels];
        if (sourceFrames == 0) return output;
        var step = sourceRate / (double)AudioFormat.SampleRate;
        for (var i = 0; i < frames; i++)
        {
            var position = i * step;
            var index = (int)position;
            var next = Math.Min(index + 1, sourceFrames - 1);
            var t = (float)(position - index);
            if (channels == 1)
            {
                var v = source[index] + (source[next] - source[index]) * t;
                output[2 * i] = v;
                output[2 * i + 1] = v;
            }
            else
            {
                output[2 * i] = source[2 * index] + (source[2 * next] - source[2 * index]) * t;
                output[2 * i + 1] = source[2 * index + 1] + (source[2 * next + 1] - source[2 * index + 1]) * t;
            }
        }
        return output;
    }
}
