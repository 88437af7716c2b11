/*
 * Applies device settings held elsewhere: stack-trace levels come from the engine manager's
 * fields, resolution and full-screen state from the preferences. setupTraceLog needs
 * EngineManager.manager to exist already and otherwise changes nothing. setupResolution first
 * turns the stored choice into one text form, width x height, which getHighestResolution also
 * produces, and parses that before it touches the screen. getSystemInfo only reads the platform's
 * values and returns them as text.
 */
using System.Globalization;
using System.Text;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Services;

namespace Kestrane.Game.Engine;

/// <summary>Global device settings applied at start-up, and a report of the machine.</summary>
public static class GlobalSettingsSystem
{
    /// <summary>
    /// Stored as an integer where 1 means full screen; a missing key also reads as 1.
    /// </summary>
    public const string ppref_fullscreen = "ppref_fullscreen";
    public const string ppref_resolution = "ppref_resolution";

    public static void setupTraceLog()
    {
        var manager = EngineManager.manager;
        if (!Kestrane.Platform.Scenes.PlatformObject.Exists(manager)) return;
        Log.SetStackTraceLevel(LogType.Info, manager!.normal);
        Log.SetStackTraceLevel(LogType.Warning, manager.warning);
        Log.SetStackTraceLevel(LogType.Error, manager.error);
        // Has to come after the manager's own levels, because on a mobile device with the preset
        // on these three calls override them. In the editor the manager's values stay.
        if (!Application.IsEditor && manager.mobile_logs_preset && Application.IsMobilePlatform)
        {
            Log.SetStackTraceLevel(LogType.Info, StackTraceLevel.None);
            Log.SetStackTraceLevel(LogType.Warning, StackTraceLevel.ScriptOnly);
            Log.SetStackTraceLevel(LogType.Error, StackTraceLevel.ScriptOnly);
        }
    }

    /// <summary>A report of the machine, one labelled line per item.</summary>
    public static string getSystemInfo()
    {
        var graphics = SystemInfo.Graphics;
        var sb = new StringBuilder("<color=red>SYSTEM INFO</color>");
        // The line break goes before each item, so the report has no trailing one. Invariant
        // culture writes a fractional value with a point whatever the device's language, and a
        // null value leaves only the label.
        void line(string label, object value) => sb.Append('\n').Append(label).Append(' ').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        line("[system info]", SystemInfo.DeviceModel);
        line("[type]", DeviceTypeChecker.GetDeviceType());
        line("[os version]", SystemInfo.OperatingSystem);
        line("[system memory size]", SystemInfo.SystemMemorySize);
        line("[graphic device name]", graphics.Name + " (version " + graphics.Version + ")");
        line("[graphic memory size]", graphics.MemorySize);
        line("[graphic max texSize]", graphics.MaxTextureSize);
        line("[graphic shader level]", graphics.ShaderLevel);
        line("[support compute shader]", graphics.SupportsComputeShaders);
        line("[support gyro]", SystemInfo.SupportsGyroscope);
        line("[support accelero]", SystemInfo.SupportsAccelerometer);
        line("[processor count]", SystemInfo.ProcessorCount);
        line("[processor type]", SystemInfo.ProcessorType);
        line("[support 3d texture]", graphics.Supports3DTextures);
        line("[support shadow]", graphics.SupportsShadows);
        line("[platform]", Application.PlatformName);
        line("[screen size]", Screen.Width + " x " + Screen.Height);
        line("[screen resolutions]", string.Join("; ", Screen.Resolutions));
        line("[current screen resolution]", Screen.CurrentResolution);
        line("[screen pixel density dpi]", Screen.Dpi);
        return sb.ToString();
    }

    /// <summary>Applies the stored resolution ("none": the current one, "native": the highest, "default": 1920x1080) and
    /// full-screen state, then flushes the preferences.</summary>
    public static void setupResolution()
    {
        var fullScreen = Preferences.GetInt(ppref_fullscreen, 1);
        var stored = Preferences.GetString(ppref_resolution, "none");
        // Lower-casing serves only to match the three keywords, so "Native" works too; other text
        // goes on to the parser exactly as stored.
        var text = stored.ToLowerInvariant() switch
        {
            "none" => Screen.Width + "x" + Screen.Height,
            "native" => getHighestResolution(),
            "default" => "1920x1080",
            _ => stored,
        };
        var parts = text.Split('x');
        // NumberStyles.None admits digits only, so "1280x720" gives 1280 and 720 while "1280 x
        // 720" or "-1x720" is refused. A refusal returns before SetResolution, so the stored
        // full-screen state is not applied either.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width <= 0 || height <= 0)
        {
            Debug.LogError("GlobalSettingsSystem | the stored resolution '" + stored + "' is not width x height in pixels (such as 1920x1080); keeping the current one");
            return;
        }
        Screen.SetResolution(width, height, fullScreen == 1);
        Preferences.Save();
    }

    /// <summary>The largest width and the largest height among the supported resolutions, each taken on its own.</summary>
    public static string getHighestResolution()
    {
        // Starting from zero, an empty resolution list yields "0x0", which setupResolution refuses
        // as not positive. With 2560x1080 and 1920x1200 in the list the result is "2560x1200".
        var width = 0;
        var height = 0;
        foreach (var resolution in Screen.Resolutions)
        {
            width = Math.Max(width, resolution.Width);
            height = Math.Max(height, resolution.Height);
        }
        return width + "x" + height;
    }
}
