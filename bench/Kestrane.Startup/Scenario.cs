namespace Kestrane.Startup;

/// <summary>One way of starting the game: its arguments, the trace phases that end it, a data folder to prepare and extra variables.</summary>
internal sealed record Scenario(string Name, string[] Args, RunUntil Until, Action<string>? Prepare = null, IReadOnlyDictionary<string, string>? Environment = null, double? SteadySeconds = null)
{
    /// <summary>The chapters the chapter-change runs jump through from the chapter 1 map: three changes.</summary>
    public const string ChapterTour = "ch2_the,ch3_the,ch4_the";

    // The title runs go on 6.5 s past the title: its frames' allocations are counted from 4 s to 6 s after it.
    public static readonly Scenario Title = new("title", ["--frames", "100000"], RunUntil.Title, SteadySeconds: 6.5);

    public static IReadOnlyList<Scenario> All(double steadySeconds) =>
    [
        Title,
        new("title, saved game", ["--frames", "100000"], RunUntil.Title, SavedGame.WriteInto, SteadySeconds: 6.5),
        new("map-dev", ["--scene", "map-dev", "--frames", "100000"], RunUntil.Live("ch1_the")),
        new("dev-dialog", ["--scene", "dev-dialog", "--frames", "100000"], RunUntil.Live("module-dialog")),
        new("chapter changes", ["--scene", "map-dev", "--frames", "1000000"], new RunUntil("chapters done"),
            Environment: new Dictionary<string, string> { ["KESTRANE_STARTUP_CHAPTERS"] = ChapterTour }, SteadySeconds: 0.5),
    ];

    public RunResult Launch(string exe, double steadySeconds = 0.5)
        => Bench.Launch(exe, Args, Until, SteadySeconds ?? steadySeconds, Prepare, Environment);
}
