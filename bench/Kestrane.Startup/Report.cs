/*
 * Turns the collected runs into console tables: Row sets each build's figure beside its ratio to
 * the bare window, Figure prints those without a ratio, and Hitches counts slow frames. Callers
 * pass a function that reads one nullable number from a run; Stats drops the nulls and reduces the
 * rest to median, minimum and maximum, which Format turns into text. A mark missing from a run
 * therefore leaves that run out of the figure instead of failing the report.
 */
using System.Globalization;

namespace Kestrane.Startup;

/// <summary>Prints the figures: medians with their range, ratios to the bare window pair by pair, and each target.</summary>
internal static class Report
{
    /// <summary>
    /// Order matters: each phase's step is measured from the entry before it, so inserting or
    /// moving a name changes the steps around it.
    /// </summary>
    private static readonly string[] GamePhases =
        ["main", "content index", "scene list", "window", "fonts", "runtime", "devices", "first game frame", "engine live", "scene preload", "title ready"];

    private const double LoadingHitchMs = 100;
    /// <summary>
    /// Used only in the printed text. Hitches relies on RunResult.Hitches holding frames over 50 ms
    /// already, so a new limit must also be applied where that list is filled.
    /// </summary>
    private const double HitchMs = 50;

    public static void Print(Results results, IReadOnlyList<string> builds)
    {
        // The bare window is read under "title" alone, and these runs are the baseline for the
        // rows of the other scenarios too.
        var bares = results.Of(Results.Bare, "title");
        var missed = builds.Sum(b => Scenario.All(0).Sum(s => results.Of(b, s.Name).Count(r => !r.Reached))) + bares.Count(r => !r.Reached);
        if (missed > 0) Console.WriteLine($"Note: {missed} run(s) did not reach their end mark within the time bound.");

        Console.WriteLine();
        Console.Write($"{"figure",-44}");
        foreach (var build in builds) Console.Write($"{build,-22}{"ratio",-18}");
        Console.WriteLine($"{"bare window",-22}target");
        Row("first presented frame (ms)", "title", r => r["first frame"], r => r["first frame"], "<= 1.5 x");
        Row("  first frame of the game's scenes", "title", GameFrame, r => r["first frame"], "");
        Row("peak resident memory, title (MiB)", "title", r => r.PeakMiB, r => r.PeakMiB, "<= 1.5 x");
        Row("  title with a saved game", "title, saved game", r => r.PeakMiB, r => r.PeakMiB, "");
        Row("  map-dev", "map-dev", r => r.PeakMiB, r => r.PeakMiB, "");
        Row("  dev-dialog", "dev-dialog", r => r.PeakMiB, r => r.PeakMiB, "");
        Row("steady frame p50, title (ms)", "title", r => r.SteadyFrameMs(r["title ready"]), Steady, "<= 1.0 x");
        // Starts 3 s later than the plain title row. SteadyFrameMs adds its own 500 ms, so with
        // the title ready at 4000 only frames ending after 7500 count.
        Row("  title with a saved game, its map behind", "title, saved game", r => r.SteadyFrameMs(r["title ready"] + 3000), Steady, "<= 1.0 x");
        Row("  map-dev", "map-dev", r => r.SteadyFrameMs(Live(r, "ch1_the")), Steady, "<= 1.0 x");
        Row("  dev-dialog", "dev-dialog", r => r.SteadyFrameMs(Live(r, "module-dialog")), Steady, "<= 1.0 x");

        Console.WriteLine();
        Console.WriteLine($"{"figure",-44}" + string.Concat(builds.Select(b => $"{b,-40}")) + "target");
        Figure("bytes allocated a title frame", "title", r => r["title frame bytes"], "0.#", "0");
        Figure("  with a saved game", "title, saved game", r => r["title frame bytes"], "0.#", "0");
        Figure("managed heap at the title (MiB)", "title", r => r["managed heap"], "0.0", "");
        Figure("resident memory after chapter change 1 (MiB)", "chapter changes", r => r["chapter rss 1"], "0", "");
        Figure("  after change 3", "chapter changes", r => r["chapter rss 3"], "0", "");
        // Divided within each run before the median is taken, so it can differ from the quotient
        // of the two rows above.
        Figure("  change 3 / change 1", "chapter changes", r => r["chapter rss 3"] / r["chapter rss 1"], "0.00", "<= 1.10");

        Console.WriteLine();
        Console.WriteLine($"frames after the game's first one: over {LoadingHitchMs:0} ms anywhere, and over {HitchMs:0} ms with no loading screen up (target: none of either)");
        foreach (var scenario in Scenario.All(0))
            foreach (var build in builds)
                Hitches($"  {scenario.Name}, {build}", results.Of(build, scenario.Name));
        Hitches("  bare window", bares);

        foreach (var build in builds)
        {
            var titles = results.Of(build, "title");
            Console.WriteLine();
            Console.WriteLine($"{build}: time to \"Title screen ready\" {Format(Stats(titles.Select(r => r["title ready"])))} ms after launch; intro and fades (preload scene loaded -> title ready) {Format(Stats(titles.Select(r => r["title ready"] - r["scene preload"])))} ms");
            Console.WriteLine($"  {"phase (ends at)",-24}{"after launch (ms)",-26}step (ms)");
            foreach (var phase in GamePhases)
            {
                var at = Stats(titles.Select(r => Phase(r, phase)));
                // Steps are also taken run by run, so the median steps need not add up to the
                // median times.
                var step = Stats(titles.Select(r => Phase(r, phase) - PreviousPhase(r, phase)));
                Console.WriteLine($"  {phase,-24}{Format(at),-26}{Format(step)}");
            }
        }
        Console.WriteLine($"  {"(bare) window",-24}{Format(Stats(bares.Select(r => r["window"]))),-26}");
        Console.WriteLine($"  {"(bare) first frame",-24}{Format(Stats(bares.Select(r => r["first frame"]))),-26}");

        // A null figure on either side makes that pair's ratio null, so the ratio may rest on
        // fewer runs than the medians beside it.
        void Row(string name, string scenario, Func<RunResult, double?> figure, Func<RunResult, double?> bareFigure, string target)
        {
            Console.Write($"{name,-44}");
            foreach (var build in builds)
            {
                var runs = results.Of(build, scenario);
                // Ratios pair by pair (run i of each), so a drift of the machine's speed cancels.
                var ratios = Stats(runs.Select((r, i) => figure(r) / bareFigure(bares[i % bares.Count])));
                Console.Write($"{Format(Stats(runs.Select(figure))),-22}{Format(ratios, "0.00"),-18}");
            }
            Console.WriteLine($"{Format(Stats(bares.Select(bareFigure))),-22}{target}");
        }

        void Figure(string name, string scenario, Func<RunResult, double?> figure, string format, string target)
        {
            Console.Write($"{name,-44}");
            foreach (var build in builds) Console.Write($"{Format(Stats(results.Of(build, scenario).Select(figure)), format),-40}");
            Console.WriteLine(target);
        }
    }

    private static double? Steady(RunResult bare) => bare.SteadyFrameMs(bare["first frame"]);

    // The game's first frame (a build that shows no boot frame before it marks it "first frame").
    private static double? GameFrame(RunResult run) => run["first game frame"] ?? run["first frame"];

    /// <summary>
    /// The later of the two marks, or null if either is missing: live at 1800 and loaded at 2400
    /// gives 2400.
    /// </summary>
    private static double? Live(RunResult run, string scene) => run["engine live"] is { } live && run["scene " + scene] is { } loaded ? Math.Max(live, loaded) : null;

    private static double? Phase(RunResult run, string phase) => phase == "first game frame" ? GameFrame(run) : run[phase];

    /// <summary>
    /// The first phase is measured from launch, hence 0. A missing earlier mark gives null, which
    /// drops this run from the step but not from the phase's time.
    /// </summary>
    private static double? PreviousPhase(RunResult run, string phase)
    {
        var i = Array.IndexOf(GamePhases, phase);
        return i <= 0 ? 0 : Phase(run, GamePhases[i - 1]);
    }

    private static void Hitches(string name, IReadOnlyList<RunResult> runs)
    {
        if (runs.Count == 0) return;
        var over100 = new List<double?>();
        var over50 = new List<double?>();
        var worst100 = 0.0;
        var worst50 = 0.0;
        foreach (var run in runs)
        {
            if (GameFrame(run) is not { } first) continue;
            // At is when a frame ended, so At - Ms is when it began. With the first frame at 2000,
            // a 120 ms frame ending at 2100 began at 1980 and is left out.
            var after = run.Hitches.Where(h => h.At - h.Ms > first).ToList();
            var slow = after.Where(h => h.Ms > LoadingHitchMs).ToList();
            var bare = after.Where(h => !run.LoadingScreenDuring(h.At - h.Ms, h.At)).ToList();
            // Clean runs add a zero, so they pull the median count down. A frame over 100 ms with
            // no loading screen up counts in both lists.
            over100.Add(slow.Count);
            over50.Add(bare.Count);
            if (slow.Count > 0) worst100 = Math.Max(worst100, slow.Max(h => h.Ms));
            if (bare.Count > 0) worst50 = Math.Max(worst50, bare.Max(h => h.Ms));
        }
        Console.WriteLine($"{name,-40} over {LoadingHitchMs:0} ms: {Format(Stats(over100), "0")}, worst {worst100:0} ms; over {HitchMs:0} ms outside a loading screen: {Format(Stats(over50), "0")}, worst {worst50:0} ms");
    }

    private readonly record struct Summary(double Median, double Min, double Max, int Count);

    /// <summary>
    /// Sorting gives the range from the two ends. An even count averages the middle pair: 10, 20,
    /// 30, 50 gives 25. With no values left, Count is 0, which Format prints as "-".
    /// </summary>
    private static Summary Stats(IEnumerable<double?> values)
    {
        var list = values.Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        if (list.Count == 0) return new Summary(double.NaN, double.NaN, double.NaN, 0);
        var median = list.Count % 2 == 1 ? list[list.Count / 2] : (list[list.Count / 2 - 1] + list[list.Count / 2]) / 2;
        return new Summary(median, list[0], list[^1], list.Count);
    }

    /// <summary>
    /// Gives "25 (10-50)" for that example; the invariant culture keeps a decimal point on any
    /// machine.
    /// </summary>
    private static string Format(Summary s, string format = "0")
        => s.Count == 0 ? "-" : $"{s.Median.ToString(format, CultureInfo.InvariantCulture)} ({s.Min.ToString(format, CultureInfo.InvariantCulture)}-{s.Max.ToString(format, CultureInfo.InvariantCulture)})";
}
