using BenchmarkDotNet.Running;

// --frame-allocations: the steady-frame allocation counts alone, without the harness (a quick check while working).
if (args is ["--frame-allocations", ..])
{
    foreach (var scene in args.Length > 1 ? args[1..] : ["game", Kestrane.Bench.SteadyGame.SavedTitle, "map-dev", "dev-dialog"])
    {
        using var game = new Kestrane.Bench.SteadyGame(scene);
        game.AllocatedOver(100);
        var first = game.AllocatedOver(1000);
        Console.WriteLine($"{scene}: {first} bytes over 1,000 steady frames, then {game.AllocatedOver(1000)} over the next 1,000");
    }
    return;
}
// --chapter-memory [CHAPTER...]: the memory after each of three chapter changes (or jumps to the chapters named), without the harness.
if (args is ["--chapter-memory", ..])
{
    using var game = new Kestrane.Bench.SteadyGame("map-dev");
    foreach (var line in Kestrane.Bench.ChapterMemoryBenchmarks.Describe(game.MemoryAfterChapterChanges(args.Length > 1 ? args[1..] : Kestrane.Bench.ChapterMemoryBenchmarks.Tour)))
        Console.WriteLine(line);
    return;
}
// --frame-cost [SCENE...]: the time the frame thread takes for a steady frame headless (no drawing), best of five
// rounds of 500 frames (KESTRANE_BENCH_ROUNDS sets how many, for a profiler to sample).
if (args is ["--frame-cost", ..])
{
    var rounds = int.TryParse(Environment.GetEnvironmentVariable("KESTRANE_BENCH_ROUNDS"), out var asked) ? asked : 5;
    foreach (var scene in args.Length > 1 ? args[1..] : ["game", Kestrane.Bench.SteadyGame.SavedTitle, "map-dev", "dev-dialog"])
    {
        using var game = new Kestrane.Bench.SteadyGame(scene, windowUi: true);
        var best = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            game.Runtime.StepFrames(500, Kestrane.Bench.SteadyGame.Frame);
            best = Math.Min(best, clock.Elapsed.TotalMicroseconds / 500);
        }
        Console.WriteLine($"{scene}: {best:0} µs a steady frame");
    }
    return;
}
// --draw-calls [--verbose] [SCENE...]: what a steady frame of each scene draws (calls, texture changes, overdraw).
if (args is ["--draw-calls", ..])
{
    var verbose = args.Contains("--verbose");
    var scenes = args.Skip(1).Where(a => a != "--verbose").ToArray();
    foreach (var scene in scenes.Length > 0 ? scenes : ["game", Kestrane.Bench.SteadyGame.SavedTitle, "map-dev", "dev-dialog"])
        Kestrane.Bench.DrawCallCensus.Print(scene, verbose);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Kestrane.Bench.FrameLoopBenchmarks).Assembly).Run(args);
