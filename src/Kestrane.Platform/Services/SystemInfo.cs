using System.Globalization;
using Kestrane.Platform.App;

namespace Kestrane.Platform.Services;

/// <summary>Facts about the machine, read from Linux's /proc and /sys (roots may be moved for tests).</summary>
public static class SystemInfo
{
    /// <summary>The /proc folder read.</summary>
    public static string ProcRoot { get; set; } = "/proc";

    /// <summary>The /sys folder read.</summary>
    public static string SysRoot { get; set; } = "/sys";

    /// <summary>Installed memory in megabytes (MemTotal of /proc/meminfo); 0 when unknown.</summary>
    public static int SystemMemorySize
    {
        get
        {
            foreach (var line in ReadLines(Path.Combine(ProcRoot, "meminfo")))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return (int)(kb / 1024);
            }
            return 0;
        }
    }

    /// <summary>The machine's vendor and product (from the firmware tables), else "Linux desktop".</summary>
    public static string DeviceModel
    {
        get
        {
            var vendor = ReadText(Path.Combine(SysRoot, "class/dmi/id/sys_vendor"));
            var product = ReadText(Path.Combine(SysRoot, "class/dmi/id/product_name"));
            var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
            return model.Length > 0 ? model : "Linux desktop";
        }
    }

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's model name (/proc/cpuinfo), else the architecture.</summary>
    public static string ProcessorType
    {
        get
        {
            foreach (var line in ReadLines(Path.Combine(ProcRoot, "cpuinfo")))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                var colon = line.IndexOf(':');
                if (colon >= 0) return line[(colon + 1)..].Trim();
            }
            return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    /// <summary>What the host knows of the graphics device; unknown until it sets it.</summary>
    public static GraphicsDeviceInfo Graphics { get; set; } = GraphicsDeviceInfo.Unknown;

    /// <summary>The desktop has no gyroscope.</summary>
    public static bool SupportsGyroscope => false;

    /// <summary>The desktop has no accelerometer.</summary>
    public static bool SupportsAccelerometer => false;

    /// <summary>Screen width in pixels (the window's).</summary>
    public static int ScreenWidth => Screen.Width;

    /// <summary>Screen height in pixels (the window's).</summary>
    public static int ScreenHeight => Screen.Height;

    /// <summary>Pixels per inch of the monitor.</summary>
    public static float Dpi => Screen.Dpi;

    /// <summary>Battery charge from 0 to 1, or −1 without a battery.</summary>
    public static float BatteryLevel
    {
        get
        {
            var battery = FindBattery();
            if (battery is null) return -1f;
            var capacity = ReadText(Path.Combine(battery, "capacity"));
            return int.TryParse(capacity, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) ? Math.Clamp(percent, 0, 100) / 100f : -1f;
        }
    }

    /// <summary>Battery state; <see cref="BatteryStatus.Unknown"/> without a battery.</summary>
    public static BatteryStatus BatteryStatus
    {
        get
        {
            var battery = FindBattery();
            return ReadText(battery is null ? "" : Path.Combine(battery, "status")) switch
            {
                "Charging" => BatteryStatus.Charging,
                "Discharging" => BatteryStatus.Discharging,
                "Not charging" => BatteryStatus.NotCharging,
                "Full" => BatteryStatus.Full,
                _ => BatteryStatus.Unknown,
            };
        }
    }

    private static string? FindBattery()
    {
        var folder = Path.Combine(SysRoot, "class/power_supply");
        if (!Directory.Exists(folder)) return null;
        try
        {
            return Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal)
                .FirstOrDefault(d => ReadText(Path.Combine(d, "type")) == "Battery");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ReadText(string path)
    {
        try
        {
            return path.Length > 0 && File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        var text = ReadText(path);
        return text.Length == 0 ? [] : text.Split('\n');
    }
}
