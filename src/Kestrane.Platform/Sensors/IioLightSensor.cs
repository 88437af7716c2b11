using System.Globalization;

namespace Kestrane.Platform.Sensors;

/// <summary>
/// A Linux Industrial I/O light sensor read from sysfs on its own thread: <c>in_illuminance_input</c> (lux), or
/// (<c>in_illuminance_raw</c> + <c>in_illuminance_offset</c>) × <c>in_illuminance_scale</c>. The main thread only reads
/// the latest value.
/// </summary>
public sealed class IioLightSensor : ILightSensor
{
    /// <summary>Where the kernel lists IIO devices.</summary>
    public const string SysfsRoot = "/sys/bus/iio/devices";

    private readonly string _folder;
    private readonly TimeSpan _period;
    private readonly Thread? _thread;
    private readonly ManualResetEventSlim _stop = new(false);
    private float _lux;
    private volatile bool _hasReading;
    private int _failures;

    private IioLightSensor(string folder, TimeSpan period, bool startThread)
    {
        _folder = folder;
        _period = period;
        SourceName = $"IIO {Path.GetFileName(folder)} ({folder})";
        if (!startThread) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrane light sensor" };
        _thread.Start();
    }

    /// <inheritdoc />
    public string SourceName { get; }

    /// <inheritdoc />
    public float Lux => Volatile.Read(ref _lux);

    /// <inheritdoc />
    public bool HasReading => _hasReading;

    /// <summary>The first IIO device under <paramref name="root"/> with an illuminance channel, or null.</summary>
    public static string? FindDevice(string root = SysfsRoot)
    {
        if (!Directory.Exists(root)) return null;
        IEnumerable<string> devices;
        try
        {
            devices = Directory.GetDirectories(root, "iio:device*").OrderBy(d => d, StringComparer.Ordinal).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return devices.FirstOrDefault(d => File.Exists(Path.Combine(d, "in_illuminance_input")) || File.Exists(Path.Combine(d, "in_illuminance_raw")));
    }

    /// <summary>Opens the first IIO light sensor under <paramref name="root"/>, polled every <paramref name="period"/>; null when there is none.
    /// Without <paramref name="startThread"/> only <see cref="Poll"/> reads it.</summary>
    public static IioLightSensor? Open(string root = SysfsRoot, TimeSpan? period = null, bool startThread = true)
    {
        var device = FindDevice(root);
        return device is null ? null : new IioLightSensor(device, period ?? TimeSpan.FromMilliseconds(100), startThread);
    }

    /// <summary>Reads the sensor once; returns whether the reading worked. The sensor's thread calls it every period.</summary>
    public bool Poll()
    {
        try
        {
            var lux = ReadLux(_folder);
            Volatile.Write(ref _lux, lux);
            _hasReading = true;
            _failures = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // One line when readings start failing, not one per period.
            if (_failures++ == 0) Logging.Log.Warning($"Light sensor {SourceName}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The illuminance of one IIO device folder.</summary>
    /// <exception cref="IOException">When a file cannot be read.</exception>
    /// <exception cref="FormatException">When a file does not hold a number.</exception>
    public static float ReadLux(string folder)
    {
        var input = Path.Combine(folder, "in_illuminance_input");
        if (File.Exists(input)) return Number(input);
        var raw = Number(Path.Combine(folder, "in_illuminance_raw"));
        var offsetPath = Path.Combine(folder, "in_illuminance_offset");
        var scalePath = Path.Combine(folder, "in_illuminance_scale");
        var offset = File.Exists(offsetPath) ? Number(offsetPath) : 0f;
        var scale = File.Exists(scalePath) ? Number(scalePath) : 1f;
        return Math.Max(0f, (raw + offset) * scale);
    }

    private static float Number(string path)
    {
        var text = File.ReadAllText(path).Trim();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new FormatException($"'{path}' holds '{text}', not a number.");
        return value;
    }

    private void Run()
    {
        do Poll();
        while (!_stop.Wait(_period));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _stop.Set();
        _thread?.Join();
        _stop.Dispose();
    }
}
