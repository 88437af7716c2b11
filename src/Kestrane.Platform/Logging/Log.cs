using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Logging;

/// <summary>
/// The one platform log. Every message goes to the installed sinks and to <see cref="MessageReceived"/>.
/// Messages may carry a context object and the caller's member, file and line.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static readonly StackTraceLevel[] Levels = [StackTraceLevel.None, StackTraceLevel.None, StackTraceLevel.None, StackTraceLevel.None];
    [ThreadStatic] private static bool _inHandler;

    /// <summary>Raised for every entry, after the sinks. A throwing listener is ignored for that entry.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>Adds a sink; returns a handle that removes it.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Sinks) Sinks.Add(sink);
        return new Subscription(() => { lock (Sinks) Sinks.Remove(sink); });
    }

    /// <summary>Sets how much call stack the entries of one type carry.</summary>
    public static void SetStackTraceLevel(LogType type, StackTraceLevel level) => Levels[(int)type] = level;

    /// <summary>The stack-trace level of one type.</summary>
    public static StackTraceLevel GetStackTraceLevel(LogType type) => Levels[(int)type];

    /// <summary>Resets the stack-trace levels to none.</summary>
    public static void ResetStackTraceLevels() => Array.Fill(Levels, StackTraceLevel.None);

    /// <summary>Logs a plain message.</summary>
    public static void Info(object? message, object? context = null,
        [CallerMemberName] string member = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        => Write(LogType.Info, message, context, null, member, file, line);

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message, object? context = null,
        [CallerMemberName] string member = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        => Write(LogType.Warning, message, context, null, member, file, line);

    /// <summary>Logs an error.</summary>
    public static void Error(object? message, object? context = null,
        [CallerMemberName] string member = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        => Write(LogType.Error, message, context, null, member, file, line);

    /// <summary>Logs an exception with the object it happened on.</summary>
    public static void Exception(Exception exception, object? context = null,
        [CallerMemberName] string member = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = exception.GetType().Name + ": " + exception.Message;
        if (context is Scenes.PlatformObject o) text = "[" + o.Name + "] " + text;
        Write(LogType.Exception, text, context, exception, member, file, line);
    }

    private static void Write(LogType type, object? message, object? context, Exception? exception,
        string member, string file, int line)
    {
        var level = Levels[(int)type];
        var trace = level == StackTraceLevel.None ? "" : new StackTrace(2, level == StackTraceLevel.Full).ToString();
        var caller = member.Length == 0 ? "" : member + " (" + Path.GetFileName(file) + ":" + line + ")";
        var entry = new LogEntry(type, message?.ToString() ?? "null", trace, context, exception, caller);
        ILogSink[] sinks;
        lock (Sinks) sinks = [.. Sinks];
        foreach (var sink in sinks) sink.Write(entry);
        if (_inHandler) return;
        _inHandler = true;
        try
        {
            MessageReceived?.Invoke(entry);
        }
        catch (System.Exception)
        {
            // A listener that throws would otherwise loop back into the log.
        }
        finally
        {
            _inHandler = false;
        }
    }

    private sealed class Subscription(Action leave) : IDisposable
    {
        private Action? _leave = leave;
        public void Dispose() { _leave?.Invoke(); _leave = null; }
    }
}
