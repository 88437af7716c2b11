using Kestrane.Platform.Audio;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The sound the game mixes, rendered on the game's own clock after every frame (as a sound device would take it) and
/// kept, left channel, for the last <see cref="KeptSeconds"/> seconds of the launch, so that a step can tell by ear what
/// played when: the strength of one tone over its neighbours between two times of the launch.
/// </summary>
public sealed class PlaythroughMix
{
    public const int KeptSeconds = 90;
    private const int Rate = AudioFormat.SampleRate;
    private const int Kept = KeptSeconds * Rate;
    /// <summary>Neighbours this far below and above a tone measure what lies around it, unless told otherwise.</summary>
    public const double NeighbourHz = 8.0;

    private readonly float[] _left = new float[Kept];
    private readonly float[] _block = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
    private long _frames;

    /// <summary>Seconds of sound mixed since the launch.</summary>
    public double Seconds => _frames / (double)Rate;

    /// <summary>A new launch starts its clock again.</summary>
    public void Restart() => _frames = 0;

    /// <summary>Mixes the sound of the game up to <paramref name="now"/> seconds of its clock.</summary>
    public void RenderUntil(double now)
    {
        var due = (long)Math.Round(now * Rate);
        while (_frames < due)
        {
            var frames = (int)Math.Min(due - _frames, AudioFormat.MaxBlockFrames);
            var block = _block.AsSpan(0, frames * AudioFormat.Channels);
            Audio.Engine.PumpStreams();
            Audio.Engine.Render(block);
            for (var i = 0; i < frames; i++) _left[(int)((_frames + i) % Kept)] = block[2 * i];
            _frames += frames;
        }
    }

    /// <summary>How far the tone <paramref name="hz"/> stands above its neighbours between seconds <paramref name="from"/>
    /// and <paramref name="to"/> of the launch (its power over theirs, <paramref name="neighbourHz"/> away), and its amplitude.</summary>
    public (double Ratio, double Amplitude) Tone(double from, double to, double hz, double neighbourHz = NeighbourHz)
    {
        var a = (long)Math.Round(from * Rate);
        var b = (long)Math.Round(to * Rate);
        if (a < Math.Max(0, _frames - Kept) || b > _frames || b - a < Rate / 4)
            throw new PlaythroughFailure($"the mix from {from:0.00} s to {to:0.00} s is not kept (mixed up to {Seconds:0.00} s, the last {KeptSeconds} s kept)");
        var tone = Power(a, b, hz);
        var neighbours = (Power(a, b, hz - neighbourHz) + Power(a, b, hz + neighbourHz)) / 2;
        // Under the Hann window a sine of amplitude A gives a normalized power of A² / 16.
        return (tone / Math.Max(neighbours, 1e-14), 4 * Math.Sqrt(tone));
    }

    // Goertzel power of one frequency under a Hann window, normalized by the window's length.
    private double Power(long from, long to, double hz)
    {
        var w = 2 * Math.PI * hz / Rate;
        var c = 2 * Math.Cos(w);
        var n = to - from;
        double s1 = 0, s2 = 0;
        for (var i = from; i < to; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (n - 1));
            var s0 = hann * _left[(int)(i % Kept)] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)n * n);
    }
}
