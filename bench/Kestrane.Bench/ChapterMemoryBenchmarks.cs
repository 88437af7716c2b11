using BenchmarkDotNet.Attributes;

namespace Kestrane.Bench;

/// <summary>
/// The real game booted headless on the chapter 1 map, then three chapter changes, the third back to the chapter of the
/// first: what a chapter leaves behind must be given back, so the managed heap (after a full collection) and the
/// resident memory after the third change stay within 10 % of the figures after the first, like for like. The setup
/// prints them; the benchmark times one more change and its settling.
/// </summary>
[MemoryDiagnoser]
public class ChapterMemoryBenchmarks
{
    public static readonly string[] Tour = ["ch2_the", "ch3_the", "ch2_the"];

    private SteadyGame _game = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _game = new SteadyGame("map-dev");
        foreach (var line in Describe(_game.MemoryAfterChapterChanges(Tour))) Console.WriteLine("// " + line);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public double ChapterChange() => _game.MemoryAfterChapterChanges([Tour[_next++ % Tour.Length]])[0].HeapMiB;

    /// <summary>One line per change, then the third against the first.</summary>
    public static IEnumerable<string> Describe(List<(string Chapter, double HeapMiB, double ResidentMiB)> figures)
    {
        for (var i = 0; i < figures.Count; i++)
            yield return $"after change {i + 1} (to {figures[i].Chapter}): managed heap {figures[i].HeapMiB:0.0} MiB, resident {figures[i].ResidentMiB:0} MiB";
        if (figures.Count >= 3)
            yield return $"change 3 / change 1: managed heap {figures[2].HeapMiB / figures[0].HeapMiB:0.00}, resident {figures[2].ResidentMiB / figures[0].ResidentMiB:0.00} (target <= 1.10)";
    }
}
