using System.Diagnostics;

namespace Kestrane.Tests.Support;

/// <summary>
/// Ends the test run when it stands still for longer than a limit (KESTRANE_TEST_HANG_MINUTES, 10 by default) in one
/// test, or between two (a class's clean-up, the next one's set-up): it prints where it stands and the stacks of every
/// thread of the test host (taken with dotnet-stack when it is installed, as a global or local tool), then exits the host
/// with code 3, so that the runner reports the run as failed instead of waiting for ever.
/// </summary>
public static class HangWatchdog
{
    public const string LimitVariable = "KESTRANE_TEST_HANG_MINUTES";
    public const int ExitCode = 3;

    private static readonly object Gate = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static string? _place;
    private static TimeSpan _since;
    private static Thread? _thread;

    /// <summary>The limit the watchdog applies.</summary>
    public static TimeSpan Limit { get; } = ReadLimit(Environment.GetEnvironmentVariable(LimitVariable));

    internal static TimeSpan ReadLimit(string? minutes)
        => double.TryParse(minutes, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0
            ? TimeSpan.FromMinutes(m)
            : TimeSpan.FromMinutes(10);

    public static void Started(string test) => At("the test " + test, start: true);

    public static void Ended(string test) => At("the clean-up after the test " + test + " or the set-up of the next one", start: false);

    private static void At(string place, bool start)
    {
        lock (Gate)
        {
            _place = place;
            _since = Clock.Elapsed;
            if (_thread is not null || !start) return;
            _thread = new Thread(Watch) { IsBackground = true, Name = "Kestrane test hang watchdog" };
            _thread.Start();
        }
    }

    /// <summary>Where the run has stood for longer than <paramref name="limit"/> at <paramref name="now"/>, or null.</summary>
    internal static string? Overdue(TimeSpan now, TimeSpan limit)
    {
        lock (Gate) return _place is not null && now - _since > limit ? _place : null;
    }

    private static void Watch()
    {
        while (true)
        {
            Thread.Sleep(TimeSpan.FromSeconds(5));
            if (Overdue(Clock.Elapsed, Limit) is not { } place) continue;
            Report(place);
            // An exit that itself hangs (a blocked exit handler) still ends the host.
            new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(15));
                Environment.FailFast("Kestrane test hang watchdog: the test host did not exit.");
            }) { IsBackground = true }.Start();
            Environment.Exit(ExitCode);
        }
    }

    private static void Report(string place)
    {
        var pid = Environment.ProcessId;
        var text = $"HANG: the run has stood in {place} for more than {Limit.TotalMinutes:0.##} min ({LimitVariable}); the test host ({pid}) is stopped.{Environment.NewLine}"
            + Stacks(pid);
        var file = Path.Combine(Path.GetTempPath(), $"kestrane-test-hang-{pid}.txt");
        try
        {
            File.WriteAllText(file, text);
            text += $"{Environment.NewLine}(also written to {file})";
        }
        catch (IOException)
        {
        }
        Console.Error.WriteLine(text);
        Console.Error.Flush();
    }

    // dotnet-stack from the PATH, the user's global tools, else the repository's local tools.
    private static string Stacks(int pid)
    {
        var global = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-stack");
        var attempts = new List<(string File, string[] Args)>();
        if (FindOnPath("dotnet-stack") is { } onPath) attempts.Add((onPath, ["report", "-p", pid.ToString()]));
        if (File.Exists(global)) attempts.Add((global, ["report", "-p", pid.ToString()]));
        attempts.Add(("dotnet", ["tool", "run", "dotnet-stack", "report", "-p", pid.ToString()]));
        foreach (var (file, args) in attempts)
        {
            if (Run(file, args) is { } stacks) return stacks;
        }
        return "No stacks: dotnet-stack is not installed (dotnet tool restore installs it).";
    }

    private static string? Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.WorkingDirectory = AppContext.BaseDirectory;
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return process.ExitCode == 0 && output.Result.Length > 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
