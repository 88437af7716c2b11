namespace Kestrane.Platform.Audio;

/// <summary>Conversions between mixer levels in decibels and linear gains.</summary>
public static class Decibels
{
    /// <summary>The level written for silence; at or below it a group is muted.</summary>
    public const float Silence = -80f;

    /// <summary>The gain of a level: 10^(dB/20), and exactly 0 at or below <see cref="Silence"/>.</summary>
    public static float ToGain(float db) => db <= Silence || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The level of a gain: 20·log10(gain), and <see cref="Silence"/> for a gain of 0.0001 or less.</summary>
    public static float FromGain(float gain) => gain <= 0.0001f || float.IsNaN(gain) ? Silence : 20f * MathF.Log10(gain);
}
