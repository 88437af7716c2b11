namespace Kestrane.Startup;

/// <summary>One run: each phase's time after launch (ms), the peak resident memory (MiB) and the frames over 50 ms after the first one, with the time they ended.</summary>
internal sealed record RunResult(IReadOnlyDictionary<string, double> Phases, double PeakMiB, IReadOnlyList<(double Ms, double At)> Hitches, bool Reached)
{
    /// <summary>Every frame after the first: its length (ms) and when it ended.</summary>
    public IReadOnlyList<(double Ms, double At)> Frames { get; init; } = [];

    /// <summary>When the loading screen showed (true) or hid (false), ms after launch.</summary>
    public IReadOnlyList<(double At, bool Shown)> Loading { get; init; } = [];

    /// <summary>Whether the loading screen was up at any time between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public bool LoadingScreenDuring(double from, double to)
    {
        var shown = false;
        foreach (var (at, state) in Loading)
        {
            if (at > to) break;
            // A show or a hide inside the span: the screen was up for part of it.
            if (at >= from) return true;
            shown = state;
        }
        return shown;
    }

    /// <summary>The median frame length from <paramref name="from"/> ms after launch (half a second past a mark) to the end.</summary>
    public double? SteadyFrameMs(double? from)
    {
        if (from is not { } start) return null;
        var steady = Frames.Where(f => f.At > start + 500).Select(f => f.Ms).Order().ToList();
        return steady.Count == 0 ? null : steady[steady.Count / 2];
    }

    public double? this[string phase] => Phases.TryGetValue(phase, out var ms) ? ms : null;
}
