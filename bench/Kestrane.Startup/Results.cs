namespace Kestrane.Startup;

/// <summary>The runs of each build and scenario, in the order they ran.</summary>
internal sealed class Results
{
    public const string Bare = "bare window";

    private readonly Dictionary<(string Build, string Scenario), List<RunResult>> _runs = [];

    public void Add(string build, string scenario, RunResult run)
    {
        if (!_runs.TryGetValue((build, scenario), out var list)) _runs[(build, scenario)] = list = [];
        list.Add(run);
    }

    public IReadOnlyList<RunResult> Of(string build, string scenario)
        => _runs.TryGetValue((build, scenario), out var list) ? list : [];
}
