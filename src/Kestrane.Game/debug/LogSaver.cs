using Kestrane.Platform.Logging;

/// <summary>Captures the log for developer dumps.</summary>
public static class LogSaver
{
    private static bool _isSubscribed;

    /// <summary>Log capture is on; decided once per run by the first engine object.</summary>
    public static bool isSavingLogs;

    /// <summary>Once per process: logs "Subscribed to log events" and listens to the platform log.</summary>
    public static void SubscribeToLogEvents()
    {
        if (_isSubscribed) return;
        _isSubscribed = true;
        Debug.LogWarning("Subscribed to log events");
        Log.MessageReceived += onLogMessage;
    }

    // The capture itself (what is kept and where it is written) belongs to the debug tools.
    private static void onLogMessage(LogEntry entry)
    {
    }
}
