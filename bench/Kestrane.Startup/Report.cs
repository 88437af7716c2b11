using System.Globalization;

namespace Kestrane.Startup;

/// <summary>Prints the figures: medians with their range, ratios to the bare window pair by pair, and each target.</summary>
internal static class Report
{
    private static readonly string[] GamePhases =
        ["main", "content index", "scene list", "window", "fonts", "runtime", "devices", "first frame", "engine live", "scene preload", "title ready"];

    private const double TitleSlackMs = 500;
    private const double HitchTargetMs = 50;

    public static void Print(List<RunResult> titles, List<RunResult> bares, List<RunResult> maps, List<RunResult> dialogs)
    {
        var missed = titles.Count(r => !r.Reached) + bares.Count(r => !r.Reached);
        if (missed > 0) Console.WriteLine($"Note: {missed} run(s) did not reach their end mark within the time bound.");

        Console.WriteLine();
        Console.WriteLine($"{"figure",-34}{"game",-26}{"bare window",-26}{"ratio",-22}target");
        Row("first presented frame (ms)", titles, bares, r => r["first frame"], "<= 1.5 x");
        Row("peak resident memory (MiB)", titles, bares, r => r.PeakMiB, "<= 1.4 x");
        if (maps.Count > 0) Row("  map-dev peak (MiB)", maps, bares, r => r.PeakMiB, "<= 1.4 x");
        if (dialogs.Count > 0) Row("  dev-dialog peak (MiB)", dialogs, bares, r => r.PeakMiB, "<= 1.4 x");

        Console.WriteLine();
        var toTitle = Stats(titles.Select(r => r["title ready"]));
        var waits = Stats(titles.Select(r => r["title ready"] - r["scene preload"]));
        var ours = Stats(titles.Select(r => r["scene preload"]));
        Console.WriteLine($"time to \"Title screen ready\": {Format(toTitle)} ms after launch");
        Console.WriteLine($"  intro and fades (preload scene loaded -> title ready): {Format(waits)} ms");
        Console.WriteLine($"  ours (launch -> preload scene loaded): {Format(ours)} ms; target <= {TitleSlackMs:0} ms (waits and fades + {TitleSlackMs:0} ms)");
        Console.WriteLine();
        Console.WriteLine($"  {"phase (ends at)",-24}{"after launch (ms)",-26}step (ms)");
        foreach (var phase in GamePhases)
        {
            var at = Stats(titles.Select(r => r[phase]));
            var step = Stats(titles.Select(r => r[phase] - PreviousPhase(r, phase)));
            Console.WriteLine($"  {phase,-24}{Format(at),-26}{Format(step)}");
        }
        Console.WriteLine($"  {"(bare) window",-24}{Format(Stats(bares.Select(r => r["window"]))),-26}");
        Console.WriteLine($"  {"(bare) first frame",-24}{Format(Stats(bares.Select(r => r["first frame"]))),-26}");

        Console.WriteLine();
        Console.WriteLine($"title frames in the window: {Format(Stats(titles.Select(r => r["title frame bytes"])), "0.#")} bytes allocated a frame (target 0); managed heap at the title {Format(Stats(titles.Select(r => r["managed heap"])), "0.0")} MiB");
        Console.WriteLine();
        Console.WriteLine($"frames over {HitchTargetMs:0} ms after the first frame (target: none on the title, the map and a dialog)");
        Hitches("  title runs, before the title", titles, r => r["first frame"], r => r["title ready"]);
        Hitches("  title runs, on the title", titles, r => r["title ready"], _ => double.MaxValue);
        Hitches("  map-dev, before the map is live", maps, r => r["first frame"], r => Later(r["engine live"], r["scene ch1_the"]));
        Hitches("  map-dev, on the live map", maps, r => Later(r["engine live"], r["scene ch1_the"]), _ => double.MaxValue);
        Hitches("  dev-dialog, before the dialog is live", dialogs, r => r["first frame"], r => Later(r["engine live"], r["scene module-dialog"]));
        Hitches("  dev-dialog, on the live dialog", dialogs, r => Later(r["engine live"], r["scene module-dialog"]), _ => double.MaxValue);
        Hitches("  bare window", bares, r => r["first frame"], _ => double.MaxValue);
    }

    private static double? Later(double? a, double? b) => a is null || b is null ? null : Math.Max(a.Value, b.Value);

    private static double? PreviousPhase(RunResult run, string phase)
    {
        var i = Array.IndexOf(GamePhases, phase);
        return i <= 0 ? 0 : run[GamePhases[i - 1]];
    }

    private static void Row(string name, List<RunResult> game, List<RunResult> bare, Func<RunResult, double?> figure, string target)
    {
        var g = Stats(game.Select(figure));
        var b = Stats(bare.Select(figure));
        // Ratios pair by pair (run i of each), so a drift of the machine's speed cancels.
        var ratios = Stats(game.Zip(bare, (x, y) => figure(x) / figure(y)));
        Console.WriteLine($"{name,-34}{Format(g),-26}{Format(b),-26}{Format(ratios, "0.00"),-22}{target}");
    }

    private static void Hitches(string name, List<RunResult> runs, Func<RunResult, double?> from, Func<RunResult, double?> to)
    {
        if (runs.Count == 0) return;
        var counts = new List<double?>();
        var worst = 0.0;
        foreach (var run in runs)
        {
            if (from(run) is not { } a)
            {
                counts.Add(null);
                continue;
            }
            var b = to(run) ?? double.MaxValue;
            // A frame counts where it began: the frame that finishes loading a scene belongs to the load.
            var slow = run.Hitches.Where(h => h.At - h.Ms > a && h.At - h.Ms <= b).ToList();
            counts.Add(slow.Count);
            if (slow.Count > 0) worst = Math.Max(worst, slow.Max(h => h.Ms));
        }
        Console.WriteLine($"{name,-40} count {Format(Stats(counts), "0")}, worst {worst:0} ms");
    }

    private readonly record struct Summary(double Median, double Min, double Max, int Count);

    private static Summary Stats(IEnumerable<double?> values)
    {
        var list = values.Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        if (list.Count == 0) return new Summary(double.NaN, double.NaN, double.NaN, 0);
        var median = list.Count % 2 == 1 ? list[list.Count / 2] : (list[list.Count / 2 - 1] + list[list.Count / 2]) / 2;
        return new Summary(median, list[0], list[^1], list.Count);
    }

    private static string Format(Summary s, string format = "0")
        => s.Count == 0 ? "-" : $"{s.Median.ToString(format, CultureInfo.InvariantCulture)} ({s.Min.ToString(format, CultureInfo.InvariantCulture)}-{s.Max.ToString(format, CultureInfo.InvariantCulture)})";
}
