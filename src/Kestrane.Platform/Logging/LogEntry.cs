namespace Kestrane.Platform.Logging;

/// <summary>One message that reached the log.</summary>
/// <param name="Type">Severity.</param>
/// <param name="Message">The text as logged, rich-text tags included.</param>
/// <param name="StackTrace">The call stack, empty when the type's level is <see cref="StackTraceLevel.None"/>.</param>
/// <param name="Context">The object the message is about, when one was given.</param>
/// <param name="Exception">The exception of an <see cref="LogType.Exception"/> entry.</param>
/// <param name="Caller">Member, file and line of the caller.</param>
public readonly record struct LogEntry(
    LogType Type,
    string Message,
    string StackTrace,
    object? Context,
    Exception? Exception,
    string Caller)
{
    /// <summary>Name of the context object, or an empty text.</summary>
    public string ContextName => Context switch
    {
        null => "",
        Scenes.PlatformObject o => o.Name,
        _ => Context.ToString() ?? "",
    };
}
