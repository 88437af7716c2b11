using System.Globalization;

namespace Kestrane.Startup;

/// <summary>The benchmark's command line: --runs N (5), --scene-runs N (2), --steady SECONDS (3), --no-build, --game PATH
/// (another build of the game), --baseline PATH (a second build measured in the same runs, e.g. the one before a change).</summary>
internal sealed record BenchOptions(int Runs, int SceneRuns, double SteadySeconds, bool NoBuild, string? Game = null, string? Baseline = null)
{
    public static BenchOptions Parse(string[] args)
    {
        var options = new BenchOptions(5, 2, 3, false);
        for (var i = 0; i < args.Length; i++)
        {
            options = args[i] switch
            {
                "--runs" => options with { Runs = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--scene-runs" => options with { SceneRuns = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--steady" => options with { SteadySeconds = double.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--no-build" => options with { NoBuild = true },
                "--game" => options with { Game = Path.GetFullPath(args[++i]) },
                "--baseline" => options with { Baseline = Path.GetFullPath(args[++i]) },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'. Options: --runs N, --scene-runs N, --steady SECONDS, --no-build, --game PATH, --baseline PATH."),
            };
        }
        return options;
    }

    /// <summary>The repository root: the first folder above the current one or this program that holds Kestrane.slnx.</summary>
    public static string FindRepository()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run the benchmark from inside the repository (no Kestrane.slnx found above).");
    }
}
