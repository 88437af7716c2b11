using Kestrane.Platform.App;

namespace Kestrane.Desktop;

/// <summary>The command line of the desktop executable.</summary>
internal sealed record DesktopOptions
{
    public const string Usage =
        """
        Usage: Kestrane [options]
          --frames N          quit after N frames
          --wait-ms MS        with --frames: run at least MS milliseconds too (time to drive the window from outside)
          --screenshot PATH   write the last frame to PATH (.png) when the game ends
          --shots DIR         F12 writes the current frame to DIR/frame-N.png (N: the frame count)
          --scene NAME        first scene to load (default: the first of settings/build.json)
          --data-dir DIR      keep the player's data, cache and settings under DIR
          --slow-load SECONDS demo scene: a streamed load of SECONDS once the engine is up (K starts more)
          --audio-capture PATH  record the sound output to PATH (.wav)
          --light LUX         simulate the light sensor at LUX (keys then change it)
          --camera            measure the light with the camera: the title flow first asks for it
          --dev               turn the developer tools on (stored: preference ppref_debugTools = 1)
          --save-logs         keep every log message and dump it to data/ (stored: preference ppref_saveLogs = 1)
          --help              show this text
        """;

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Milliseconds of wall-clock time to run at least, besides <see cref="Frames"/>; null for none.</summary>
    public int? WaitMilliseconds { get; init; }

    /// <summary>Full path of the PNG written at exit, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder where F12 writes the current frame, or null (F12 then does nothing).</summary>
    public string? ShotsFolder { get; init; }

    /// <summary>The first scene to load; null starts on the first scene of the build list.</summary>
    public string? Scene { get; init; }

    /// <summary>The folder given with --data-dir, as typed; the runtime's paths come from <see cref="AppPaths.Resolve"/>.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seconds of the slow demo load started at boot, or null for none.</summary>
    public float? SlowLoadSeconds { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>--dev: the developer tools' preference is set before the game starts.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>--camera: the title flow asks for the camera before the title.</summary>
    public bool Camera { get; init; }

    /// <summary>--save-logs: the log capture's preference is set before the game starts.</summary>
    public bool SaveLogs { get; init; }

    /// <summary>Full path of the WAV file that records the sound output, or null.</summary>
    public string? AudioCapturePath { get; init; }

    /// <summary>The simulated light level in lux, or null to use the light sensor there is.</summary>
    public float? LightLux { get; init; }

    /// <summary>Reads the options; both "--name value" and "--name=value" are accepted.</summary>
    /// <exception cref="ArgumentException">On an unknown option, a missing or bad value, or an option given twice.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") { options = options with { ShowHelp = true }; continue; }
            if (arg is "--dev" or "--save-logs" or "--camera")
            {
                if (!seen.Add(arg)) throw new ArgumentException($"Option {arg} is given more than once.");
                options = arg switch
                {
                    "--dev" => options with { DeveloperTools = true },
                    "--save-logs" => options with { SaveLogs = true },
                    _ => options with { Camera = true },
                };
                continue;
            }
            if (arg.StartsWith("--dev=", StringComparison.Ordinal) || arg.StartsWith("--save-logs=", StringComparison.Ordinal)
                || arg.StartsWith("--camera=", StringComparison.Ordinal))
                throw new ArgumentException($"Option {arg[..arg.IndexOf('=')]} takes no value.");
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument '{arg}': options start with --.");

            var eq = arg.IndexOf('=');
            var name = eq < 0 ? arg : arg[..eq];
            if (name is not ("--frames" or "--wait-ms" or "--screenshot" or "--shots" or "--scene" or "--audio-capture" or "--light" or "--slow-load" or AppPaths.DataDirOption))
                throw new ArgumentException($"Unknown option '{name}'.");
            if (!seen.Add(name)) throw new ArgumentException($"Option {name} is given more than once.");

            string value;
            if (eq >= 0) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new ArgumentException($"Option {name} needs a value.");
            if (value.Trim().Length == 0) throw new ArgumentException($"Option {name} needs a value.");

            options = name switch
            {
                "--frames" => options with { Frames = ParseFrames(value) },
                "--wait-ms" => options with { WaitMilliseconds = ParseWait(value) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshot(value) },
                "--shots" => options with { ShotsFolder = ParseFolder(name, value) },
                "--scene" => options with { Scene = value },
                "--slow-load" => options with { SlowLoadSeconds = ParseSeconds(value) },
                "--audio-capture" => options with { AudioCapturePath = ParseOutputPath(name, value, ".wav", "WAV") },
                "--light" => options with { LightLux = ParseLux(value) },
                _ => options with { DataDir = value },
            };
        }
        if (options.WaitMilliseconds is not null && options.Frames is null)
            throw new ArgumentException("--wait-ms only applies with --frames; without --frames the game runs until the window closes.");
        return options;
    }

    private static int ParseWait(string value)
    {
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms))
            throw new ArgumentException($"--wait-ms needs a whole number of milliseconds, not '{value}'.");
        return ms;
    }

    private static float ParseSeconds(string value)
    {
        if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds <= 0f || seconds > 600f)
            throw new ArgumentException($"--slow-load needs a number of seconds above 0 and at most 600, not '{value}'.");
        return seconds;
    }

    private static int ParseFrames(string value)
    {
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) || frames < 1)
            throw new ArgumentException($"--frames needs a whole number of at least 1, not '{value}'.");
        return frames;
    }

    private static float ParseLux(string value)
    {
        if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var lux) || !float.IsFinite(lux) || lux < 0f)
            throw new ArgumentException($"--light needs a light level in lux of at least 0, such as 400 or 5, not '{value}'.");
        return lux;
    }

    private static string ParseOutputPath(string option, string value, string extension, string kind)
    {
        if (!value.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{option} writes {kind} files; give a path ending in {extension}, not '{value}'.");
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} path '{value}' is not a valid path: {ex.Message}");
        }
    }

    private static string ParseFolder(string option, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} folder '{value}' is not a valid path: {ex.Message}");
        }
    }

    private static string ParseScreenshot(string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"--screenshot writes PNG files; give a path ending in .png, not '{value}'.");
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--screenshot path '{value}' is not a valid path: {ex.Message}");
        }
    }
}
