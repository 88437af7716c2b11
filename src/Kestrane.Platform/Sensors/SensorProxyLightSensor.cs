using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrane.Platform.Sensors;

/// <summary>
/// The light level that iio-sensor-proxy publishes, read from its <c>monitor-sensor --light</c> tool: the tool runs as
/// a child process (no shell) and its lines are parsed on its output thread.
/// </summary>
public sealed partial class SensorProxyLightSensor : ILightSensor
{
    /// <summary>The tool that ships with iio-sensor-proxy.</summary>
    public const string Tool = "monitor-sensor";

    private readonly Process? _process;
    private float _lux;
    private volatile bool _hasReading;
    private volatile bool _noSensor;
    private readonly ManualResetEventSlim _answered = new(false);

    internal SensorProxyLightSensor() { }

    private SensorProxyLightSensor(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) ReadLine(e.Data); };
        process.BeginOutputReadLine();
    }

    /// <inheritdoc />
    public string SourceName => "iio-sensor-proxy";

    /// <inheritdoc />
    public float Lux => Volatile.Read(ref _lux);

    /// <inheritdoc />
    public bool HasReading => _hasReading;

    /// <summary>Whether the proxy said it has no light sensor.</summary>
    public bool ReportedNoSensor => _noSensor;

    /// <summary>Starts the tool when it is on the PATH; null otherwise.</summary>
    public static SensorProxyLightSensor? Start(Func<string, string?> environment)
    {
        var tool = FindOnPath(Tool, environment("PATH"));
        if (tool is null) return null;
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--light");
        try
        {
            var process = Process.Start(start);
            return process is null ? null : new SensorProxyLightSensor(process);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Logging.Log.Warning($"Cannot start {tool}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Takes one line of the tool's output.</summary>
    internal void ReadLine(string line)
    {
        if (line.Contains("No ambient light sensor", StringComparison.OrdinalIgnoreCase))
        {
            _noSensor = true;
            _answered.Set();
            return;
        }
        var match = LightValue().Match(line);
        if (!match.Success || !float.TryParse(match.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)) return;
        Volatile.Write(ref _lux, Math.Max(0f, value));
        _hasReading = true;
        _answered.Set();
    }

    /// <summary>Waits until the proxy has given a value or said it has no sensor; returns whether a value came.</summary>
    public bool WaitForFirstReading(TimeSpan timeout)
    {
        _answered.Wait(timeout);
        return _hasReading;
    }

    // "=== Has ambient light sensor (value: 123.000000, unit: lux)" and "    Light changed: 12.500000 (lux)".
    [GeneratedRegex(@"(?:ambient light sensor \(value:|Light changed:)\s*([-+0-9.eE]+)")]
    private static partial Regex LightValue();

    private static string? FindOnPath(string name, string? path)
    {
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_process is null)
        {
            _answered.Dispose();
            return;
        }
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _answered.Dispose();
    }
}
