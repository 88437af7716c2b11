/*
 * Starts a program on a fresh temporary folder, follows the tab-separated trace it writes and
 * turns that into a RunResult. Launch repeats LaunchOnce while no first frame was traced.
 * LaunchOnce polls trace and memory until the wanted phases and the steady time are over, ends the
 * process, reads the trace a last time and only then deletes the folder. Run and Capture are
 * simpler helpers that start a command and wait for it without a time limit.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrane.Startup;

/// <summary>Launches one traced run and watches its trace file and its resident memory until it is done.</summary>
internal static class Bench
{
    private const string TraceVariable = "KESTRANE_STARTUP_TRACE";
    /// <summary>
    /// Limits the whole run, steady time included: phases reached at 74 s leave about one second of
    /// steady running.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(75);

    /// <summary>Runs <paramref name="exe"/> until the phases of <paramref name="until"/> are traced, then <paramref name="steadySeconds"/>
    /// more; <paramref name="prepare"/> fills the fresh data folder first, <paramref name="environment"/> adds variables.</summary>
    public static RunResult Launch(string exe, string[] args, RunUntil until, double steadySeconds,
        Action<string>? prepare = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        // A run that never showed a frame (the display refused the window) is started again, twice at most.
        for (var attempt = 1; ; attempt++)
        {
            // Each attempt gets its own folder and calls prepare again, so prepare must be able to
            // run more than once.
            var run = LaunchOnce(exe, args, until, steadySeconds, prepare, environment);
            // The third attempt is returned whatever it shows, so a result may still lack a first
            // frame.
            if (run["first frame"] is not null || attempt == 3) return run;
        }
    }

    private static RunResult LaunchOnce(string exe, string[] args, RunUntil until, double steadySeconds,
        Action<string>? prepare, IReadOnlyDictionary<string, string>? environment)
    {
        var dir = Directory.CreateTempSubdirectory("kestrane-startup-").FullName;
        var trace = Path.Combine(dir, "trace.txt");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Has to run before the process starts, so that the program finds the files when it comes
        // up.
        prepare?.Invoke(data);
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.Environment[TraceVariable] = trace;
        start.Environment["LANGUAGE"] = "en";
        // Steady frames are measured uncapped, the game's and the bare window's alike.
        start.Environment["KESTRANE_STARTUP_UNCAPPED"] = "1";
        // Set last, so a caller's variable replaces one of the same name set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        // Wall-clock time, because the stamps in the trace come from another process and a
        // Stopwatch here could not be compared with them.
        var launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {exe}.");
        // The last lines the game printed tell why a run that never reached its mark stopped.
        var tail = new Queue<string>();
        // Called from the handlers of both output streams, which may run at the same time, hence
        // the lock. A null line marks the end of a stream. A seventh line pushes out the oldest.
        void Keep(string? line)
        {
            if (line is null) return;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 6) tail.Dequeue();
            }
        }
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        // Both pipes are drained as the program runs; a full one would block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var peakKiB = 0L;
        var clock = Stopwatch.StartNew();
        // Seconds on the clock when all the wanted phases were first seen. Staying null means the
        // run did not reach its mark.
        double? reachedAt = null;
        while (!process.HasExited && clock.Elapsed < Timeout)
        {
            // Read on every pass because the figure is gone once the process has ended.
            peakKiB = Math.Max(peakKiB, PeakKiB(process.Id));
            // Once the mark is reached the trace is no longer parsed, which keeps the polling
            // light during the steady time.
            if (reachedAt is null && ReadTrace(trace, launched).Phases is var seen && until.Phases.All(seen.ContainsKey)) reachedAt = clock.Elapsed.TotalSeconds;
            // Phases seen at 4.2 s with 3 steady seconds end the run at about 7.2 s.
            if (reachedAt is { } at && clock.Elapsed.TotalSeconds - at >= steadySeconds) break;
            Thread.Sleep(20);
        }
        peakKiB = Math.Max(peakKiB, PeakKiB(process.Id));
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait, so this makes sure the process has ended before its trace is
            // read and its folder deleted.
            process.WaitForExit();
        }
        // Picks up what was traced during the steady time, which the loop did not parse.
        var (phases, hitches, frames, loading) = ReadTrace(trace, launched);
        Directory.Delete(dir, recursive: true);
        var result = new RunResult(phases, peakKiB / 1024.0, hitches, reachedAt is not null) { Frames = frames, Loading = loading };
        if (!result.Reached)
            lock (tail) Console.WriteLine($"Note: {Path.GetFileName(exe)} {string.Join(' ', args)} did not reach {string.Join(", ", until.Phases)}; its last lines:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", tail)}");
        return result;
    }

    public static int Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Reads to the end before waiting: the other way round, a command that fills the pipe would
    /// never exit.
    /// </summary>
    public static string Capture(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return text;
    }

    // VmHWM: the largest resident set the process has had.
    private static long PeakKiB(int pid)
    {
        try
        {
            // A line such as "VmHWM:   20480 kB" is cut after the colon and trimmed, and its first
            // word gives 20480.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The process has just ended.
        }
        // Callers keep the larger of this and the earlier readings, so a zero cannot lower the
        // peak.
        return 0;
    }

    /// <summary>
    /// Parses the whole file anew on each call. A line holds a name, a Unix time in milliseconds
    /// and sometimes a third field. With launched = 1000, "first frame" at 1850 becomes the phase
    /// value 850.
    /// </summary>
    private static (Dictionary<string, double> Phases, List<(double, double)> Hitches, List<(double, double)> Frames, List<(double, bool)> Loading) ReadTrace(string path, long launched)
    {
        var phases = new Dictionary<string, double>(StringComparer.Ordinal);
        var hitches = new List<(double, double)>();
        var frames = new List<(double, double)>();
        var loading = new List<(double, bool)>();
        // Normal early in a run, before the program has created its trace.
        if (!File.Exists(path)) return (phases, hitches, frames, loading);
        string[] lines;
        // Sharing for reading and writing lets the file be read while the program still has it
        // open to write.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // For phases and figures TryAdd keeps the first line of a name, so a repeated one does not
        // move the value.
        foreach (var line in lines)
        {
            var parts = line.Split('\t');
            if (parts.Length < 2) continue;
            if (!long.TryParse(parts[1], CultureInfo.InvariantCulture, out var at)) continue;
            if (parts[0] == "loading screen")
            {
                if (parts.Length >= 3) loading.Add((at - launched, parts[2] == "1"));
            }
            else if (parts[0] is "hitch" or "frame")
            {
                // These pairs hold the duration first and the time since launch second, while the
                // loading pairs start with the time.
                if (parts.Length >= 3 && double.TryParse(parts[2], CultureInfo.InvariantCulture, out var ms)) (parts[0] == "hitch" ? hitches : frames).Add((ms, at - launched));
            }
            else if (parts.Length >= 3)
            {
                // A figure: its value, not its time.
                if (double.TryParse(parts[2], CultureInfo.InvariantCulture, out var value)) phases.TryAdd(parts[0], value);
            }
            else phases.TryAdd(parts[0], at - launched);
        }
        return (phases, hitches, frames, loading);
    }
}
