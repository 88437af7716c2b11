using Kestrane.Platform.Logging;

namespace Kestrane.Game.DebugTools;

/// <summary>Maps the platform's log types onto <see cref="DebugLogType"/>.</summary>
public static class DebugLogTypes
{
    /// <summary>The recorded kind of a platform log type; failed assertions reach the platform log as errors
    /// whose text starts with "Assertion failed".</summary>
    public static DebugLogType from(LogEntry entry) => entry.Type switch
    {
        LogType.Error when entry.Message.StartsWith("Assertion failed", StringComparison.Ordinal) => DebugLogType.Assert,
        LogType.Error => DebugLogType.Error,
        LogType.Warning => DebugLogType.Warning,
        LogType.Exception => DebugLogType.Exception,
        _ => DebugLogType.Log,
    };
}
