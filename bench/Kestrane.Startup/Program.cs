// Start-up benchmark: runs the game as run.sh builds it and the bare Raylib-cs window in turn (game, bare, game, bare…),
// each with a fresh data folder, and reports first presented frame, time to the title screen split by phase, peak
// resident memory, steady frames, slow frames and the memory a chapter change leaves, as medians and as ratios to the
// bare window of the same run. With --baseline a second build (the one before a change) runs in the same rounds, so the
// before and after figures come from one run. Needs a display (xvfb-run).
using Kestrane.Startup;

var options = BenchOptions.Parse(args);
var root = BenchOptions.FindRepository();
if (!options.NoBuild)
{
    if (Bench.Run(Path.Combine(root, "scripts/build-game.sh"), []) != 0)
    {
        Console.Error.WriteLine("Could not build the game (scripts/build-game.sh).");
        return 1;
    }
    if (Bench.Run("dotnet", ["build", Path.Combine(root, "bench/Kestrane.BareWindow"), "-c", "Release", "--nologo", "-v", "q"]) != 0)
    {
        Console.Error.WriteLine("Could not build bench/Kestrane.BareWindow.");
        return 1;
    }
}
var builds = new List<(string Name, string Exe)> { ("game", options.Game ?? Path.Combine(root, ".artifacts/game/Kestrane")) };
if (options.Baseline is { } baseline) builds.Add(("baseline", baseline));
var bare = Path.Combine(root, "bench/Kestrane.BareWindow/bin/Release/net10.0/Kestrane.BareWindow");
var font = Bench.Capture("fc-match", ["-f", "%{file}", "DejaVu Sans"]);
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
    return 2;
}

var scenarios = Scenario.All(options.SteadySeconds);
Console.WriteLine($"Start-up benchmark: {options.Runs} title runs and {options.SceneRuns} runs of each other scenario for {string.Join(" and ", builds.Select(b => b.Name))}, interleaved with the bare window, 1280 x 720, uncapped, fresh data folder each run.");
var results = new Results();
// One warm-up round fills the disk cache.
foreach (var (_, exe) in builds) Scenario.Title.Launch(exe);
Bench.Launch(bare, ["--font", font], RunUntil.FirstFrame, options.SteadySeconds);
for (var i = 0; i < options.Runs; i++)
{
    foreach (var (name, exe) in builds) results.Add(name, Scenario.Title.Name, Scenario.Title.Launch(exe, options.SteadySeconds));
    results.Add(Results.Bare, Scenario.Title.Name, Bench.Launch(bare, ["--font", font], RunUntil.FirstFrame, options.SteadySeconds));
}
for (var i = 0; i < options.SceneRuns; i++)
    foreach (var scenario in scenarios.Skip(1))
        foreach (var (name, exe) in builds)
            results.Add(name, scenario.Name, scenario.Launch(exe, options.SteadySeconds));

Report.Print(results, builds.Select(b => b.Name).ToList());
return 0;
