using System.Globalization;
using System.Reflection;

namespace Kestrane.Platform.App;

/// <summary>
/// The application's settings and life: quit, focus and pause, frame rate, screen sleep, version,
/// language and the player's folders. Reset when a runtime starts.
/// </summary>
public static class Application
{
    private static bool _quitHooksRun;
    private static AppPaths? _paths;

    /// <summary>Raised once when the application quits, after every behaviour's OnApplicationQuit.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged;

    // Volatile: a signal handler asks for the quit from another thread.
    private static volatile bool _quitRequested;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop. Safe to read and ask from any thread.</summary>
    public static bool IsQuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    /// <summary>Whether the window has focus.</summary>
    public static bool HasFocus { get; internal set; } = true;

    /// <summary>Whether the game keeps running while the window is unfocused.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Frames per second the host aims at; 0 or less lets vertical sync (or nothing) decide.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks per frame: 0 off, 1 on.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Whether the screen may dim.</summary>
    public static ScreenSleep ScreenSleep { get; set; }

    /// <summary>Whether this is a development build.</summary>
    public static bool IsDevelopmentBuild { get; private set; }

    /// <summary>Always false: there is no editor.</summary>
    public static bool IsEditor => false;

    /// <summary>Always false on the desktop.</summary>
    public static bool IsMobilePlatform => false;

    /// <summary>Whether a runtime is running.</summary>
    public static bool IsPlaying => Runtime.Current is not null;

    /// <summary>The operating system family: "Linux", "Windows", "macOS" or "Other".</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";

    /// <summary>The application version, such as "1.2.3".</summary>
    public static string Version { get; private set; } = "0.0.0";

    /// <summary>The application's identifier, such as a package name.</summary>
    public const string Identifier = "com.aldervine.kestrane";

    /// <summary>The system language as a two-letter code ("en", "fr", …), from LANGUAGE, LC_ALL, LC_MESSAGES or LANG, else the current culture.</summary>
    public static string SystemLanguage => DetectLanguage(Environment.GetEnvironmentVariable);

    /// <summary>The folder of the player's saved data.</summary>
    public static string PersistentDataPath => Paths.PersistentData;

    /// <summary>The folder of temporary files.</summary>
    public static string TemporaryCachePath => Paths.Cache;

    /// <summary>The folder of the player's settings.</summary>
    public static string ConfigPath => Paths.Config;

    /// <summary>All three folders.</summary>
    public static AppPaths Paths => _paths ??= AppPaths.Resolve([]);

    /// <summary>The folder of the content that ships with the game; empty when the runtime was started without one.</summary>
    public static string ContentPath { get; private set; } = "";

    /// <summary>Asks the host to end the loop; it runs the quit hooks before closing.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Why the game could not start, once <see cref="FailStart"/> was called; the host reports it and exits non-zero.</summary>
    public static string? StartFailure { get; private set; }

    /// <summary>Ends the loop because the game cannot start: the host shows <paramref name="message"/> and exits with a failure code.</summary>
    public static void FailStart(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        StartFailure ??= message;
        IsQuitRequested = true;
    }

    internal static void Reset(RuntimeOptions options)
    {
        _quitHooksRun = false;
        IsQuitRequested = false;
        StartFailure = null;
        HasFocus = true;
        RunInBackground = false;
        TargetFrameRate = -1;
        VSyncCount = 1;
        ScreenSleep = ScreenSleep.SystemSetting;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        _paths = options.Paths;
        ContentPath = options.ContentRoot is null ? "" : Path.GetFullPath(options.ContentRoot);
        Version = options.Version ?? EntryVersion();
        Quitting = null;
        FocusChanged = null;
        PauseChanged = null;
    }

    internal static bool MarkQuitHooksRun()
    {
        if (_quitHooksRun) return false;
        _quitHooksRun = true;
        return true;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void RaiseFocus(bool hasFocus) => FocusChanged?.Invoke(hasFocus);

    internal static void RaisePause(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>The two-letter language of the first set locale variable.</summary>
    public static string DetectLanguage(Func<string, string?> getEnv)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getEnv(name);
            if (string.IsNullOrEmpty(value) || value is "C" || value.StartsWith("C.", StringComparison.Ordinal) || value == "POSIX") continue;
            var code = value.Split(':')[0].Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (code.Length >= 2) return code[..2];
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }

    private static string EntryVersion()
    {
        var info = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return "0.0.0";
        var plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
