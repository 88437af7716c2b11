using System.Diagnostics;
using System.Globalization;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;
using PlatformLog = Kestrane.Platform.Logging.Log;

namespace Kestrane.Game.Engine;

/// <summary>
/// The game's logging facade over the platform log. Warnings, errors and exceptions reach the log in every build;
/// plain logs exist only in builds with the VERBOSE switch and info logs only with VERBOSE_EXTRA (build with
/// <c>-p:KestraneVerbose=true</c> or <c>-p:KestraneVerboseExtra=true</c>): elsewhere the calls and their arguments are compiled away.
/// </summary>
public static class Debug
{
    /// <summary>Whether this is a development build.</summary>
    public static bool isDebugBuild => Application.IsDevelopmentBuild;

    /// <summary>The desktop has no developer console; the flag is kept for callers that toggle it.</summary>
    public static bool developerConsoleVisible { get; set; }

    public static void LogWarning(object? message, PlatformObject? context = null) => PlatformLog.Warning(message, context);

    public static void LogWarningFormat(string format, params object?[] args) => PlatformLog.Warning(Format(format, args));

    public static void LogWarningFormat(PlatformObject? context, string format, params object?[] args) => PlatformLog.Warning(Format(format, args), context);

    public static void LogWarningCat(params object?[] args) => PlatformLog.Warning(Cat(args));

    public static void LogError(object? message, PlatformObject? context = null) => PlatformLog.Error(message, context);

    public static void LogErrorFormat(string format, params object?[] args) => PlatformLog.Error(Format(format, args));

    public static void LogErrorFormat(PlatformObject? context, string format, params object?[] args) => PlatformLog.Error(Format(format, args), context);

    public static void LogErrorCat(params object?[] args) => PlatformLog.Error(Cat(args));

    public static void LogException(Exception exception) => PlatformLog.Exception(exception);

    public static void LogException(Exception exception, PlatformObject? context) => PlatformLog.Exception(exception, context);

    [Conditional("VERBOSE")]
    public static void Log(object? message, PlatformObject? context = null) => PlatformLog.Info(message, context);

    [Conditional("VERBOSE")]
    public static void LogFormat(string format, params object?[] args) => PlatformLog.Info(Format(format, args));

    [Conditional("VERBOSE")]
    public static void LogFormat(PlatformObject? context, string format, params object?[] args) => PlatformLog.Info(Format(format, args), context);

    [Conditional("VERBOSE")]
    public static void LogCat(params object?[] args) => PlatformLog.Info(Cat(args));

    [Conditional("VERBOSE_EXTRA")]
    public static void LogInfo(object? message, PlatformObject? context = null) => PlatformLog.Info(message, context);

    [Conditional("VERBOSE_EXTRA")]
    public static void LogInfoCat(params object?[] args) => PlatformLog.Info(Cat(args));

    [Conditional("DEBUG")]
    public static void Assert(bool condition)
    {
        if (!condition) PlatformLog.Error("Assertion failed");
    }

    [Conditional("DEBUG")]
    public static void Assert(bool condition, object? message)
    {
        if (!condition) PlatformLog.Error(message);
    }

    [Conditional("DEBUG")]
    public static void Assert(bool condition, string format, params object?[] args)
    {
        if (!condition) PlatformLog.Error(Format(format, args));
    }

    /// <summary>Stops in an attached debugger; nothing otherwise.</summary>
    public static void Break() => DebugBreak();

    /// <summary>Stops in an attached debugger; nothing otherwise.</summary>
    public static void DebugBreak()
    {
        if (Debugger.IsAttached) Debugger.Break();
    }

    /// <summary>The desktop has no developer console to clear.</summary>
    public static void ClearDeveloperConsole() { }

    /// <summary>Editor gizmo; the desktop build draws no debug lines.</summary>
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Kestrane.Platform.Rendering.Color? color = null, float duration = 0f, bool depthTest = true) { }

    /// <summary>Editor gizmo; the desktop build draws no debug rays.</summary>
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 direction, Kestrane.Platform.Rendering.Color? color = null, float duration = 0f, bool depthTest = true) { }

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    private static string Cat(object?[] args) => string.Concat(args);
}
