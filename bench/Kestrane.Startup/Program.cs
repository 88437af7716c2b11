// Start-up benchmark: runs the game executable and the bare Raylib-cs window in turn (game, bare, game, bare…), each
// with a fresh data folder, and reports first presented frame, time to the title screen split by phase, peak resident
// memory and slow frames, as medians and as ratios to the bare window of the same run. Needs a display (xvfb-run).
using Kestrane.Startup;

var options = BenchOptions.Parse(args);
var root = BenchOptions.FindRepository();
if (!options.NoBuild)
{
    foreach (var project in new[] { "src/Kestrane.Desktop", "bench/Kestrane.BareWindow" })
        if (Bench.Run("dotnet", ["build", Path.Combine(root, project), "-c", "Release", "--nologo", "-v", "q"]) != 0)
        {
            Console.Error.WriteLine($"Could not build {project}.");
            return 1;
        }
}
var game = options.Game ?? Path.Combine(root, "src/Kestrane.Desktop/bin/Release/net10.0/Kestrane");
var bare = Path.Combine(root, "bench/Kestrane.BareWindow/bin/Release/net10.0/Kestrane.BareWindow");
var font = Bench.Capture("fc-match", ["-f", "%{file}", "DejaVu Sans"]);
if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
    return 2;
}

Console.WriteLine($"Start-up benchmark: {options.Runs} runs each, interleaved, 1280 x 720, fresh data folder each run.");
var titles = new List<RunResult>();
var bares = new List<RunResult>();
// One warm-up pair fills the disk cache.
Bench.Launch(game, ["--frames", "100000"], RunUntil.Title, options.SteadySeconds);
Bench.Launch(bare, ["--font", font], RunUntil.FirstFrame, options.SteadySeconds);
for (var i = 0; i < options.Runs; i++)
{
    titles.Add(Bench.Launch(game, ["--frames", "100000"], RunUntil.Title, options.SteadySeconds));
    bares.Add(Bench.Launch(bare, ["--font", font], RunUntil.FirstFrame, options.SteadySeconds));
}
var maps = new List<RunResult>();
var dialogs = new List<RunResult>();
for (var i = 0; i < options.SceneRuns; i++)
{
    maps.Add(Bench.Launch(game, ["--scene", "map-dev", "--frames", "100000"], RunUntil.Live("ch1_the"), options.SteadySeconds));
    dialogs.Add(Bench.Launch(game, ["--scene", "dev-dialog", "--frames", "100000"], RunUntil.Live("module-dialog"), options.SteadySeconds));
}

Report.Print(titles, bares, maps, dialogs);
return 0;
