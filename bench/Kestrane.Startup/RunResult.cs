namespace Kestrane.Startup;

/// <summary>One run: each phase's time after launch (ms), the peak resident memory (MiB) and the frames over 50 ms after the first one, with the time they ended.</summary>
internal sealed record RunResult(IReadOnlyDictionary<string, double> Phases, double PeakMiB, IReadOnlyList<(double Ms, double At)> Hitches, bool Reached)
{
    public double? this[string phase] => Phases.TryGetValue(phase, out var ms) ? ms : null;
}
