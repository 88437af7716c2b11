namespace Kestrane.Game.DebugTools;

/// <summary>The kinds of log message the developer tools record, numbered as they are stored in log dumps.</summary>
public enum DebugLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

