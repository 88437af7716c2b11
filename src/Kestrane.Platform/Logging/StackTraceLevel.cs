namespace Kestrane.Platform.Logging;

/// <summary>How much of the call stack a log message of one type carries.</summary>
public enum StackTraceLevel
{
    None,
    ScriptOnly,
    Full,
}
