using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Keeps every message that reaches the log once capture is switched on (preference <c>ppref_saveLogs</c> = 1)
/// and dumps them as a JSON file in the data folder when the application loses focus, is paused or quits.
/// </summary>
public static class LogSaver
{
    /// <summary>One captured message.</summary>
    public record struct Logs(string condition, string stackTrace, DebugLogType type, string dateTime);

    /// <summary>Everything captured since the process started, in arrival order.</summary>
    public class LogInfo
    {
        public List<Logs> logInfoList = [];
    }

    public const string DateTimeFormat = "yyyy-MM-ddTHH:mm:sszzz";
    public const string DumpNameFormat = "logs_{0:yyyy_MM_ddTHH_mm_ss}";

    /// <summary>Dumps write files only while this is set; decided once per run by the first engine object.</summary>
    public static bool isSavingLogs;

    /// <summary>The records of the whole process; never cleared.</summary>
    public static readonly LogInfo logs = new();

    public static bool isSubscribingToLogEvts;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        // A new run starts without the previous run's registration.
        removeHandlers();
        isSavingLogs = false;
        isSubscribingToLogEvts = false;
    }

    /// <summary>Once: logs "Subscribed to log events", then records every later message and dumps on focus loss, pause and quit.</summary>
    public static void SubscribeToLogEvents()
    {
        if (isSubscribingToLogEvts) return;
        isSubscribingToLogEvts = true;
        Debug.LogWarning("Subscribed to log events");
        Log.MessageReceived += onLogMessage;
        Application.FocusChanged += onApplicationFocus;
        Application.PauseChanged += onApplicationPause;
        Application.Quitting += onApplicationQuit;
    }

    public static void UnsubscribeFromLogEvents()
    {
        if (!isSubscribingToLogEvts) return;
        isSubscribingToLogEvts = false;
        Debug.LogWarning("Unsubscribed to log events");
        removeHandlers();
    }

    private static void removeHandlers()
    {
        Log.MessageReceived -= onLogMessage;
        Application.FocusChanged -= onApplicationFocus;
        Application.PauseChanged -= onApplicationPause;
        Application.Quitting -= onApplicationQuit;
    }

    private static void onLogMessage(LogEntry entry) => LogCallback(entry.Message, entry.StackTrace, DebugLogTypes.from(entry));

    public static void LogCallback(string condition, string stackTrace, DebugLogType type)
        => logs.logInfoList.Add(new Logs(condition, stackTrace, type, DateTime.Now.ToString(DateTimeFormat, CultureInfo.InvariantCulture)));

    public static void onApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) dumpIfSaving();
    }

    public static void onApplicationPause(bool paused)
    {
        if (paused) dumpIfSaving();
    }

    public static void onApplicationQuit() => dumpIfSaving();

    private static void dumpIfSaving()
    {
        if (isSavingLogs) dump();
    }

    /// <summary>Writes every record so far to "logs_" + local time + ".txt" in the data folder.</summary>
    public static void dump()
        => DataSaver.saveData(logs, string.Format(CultureInfo.InvariantCulture, DumpNameFormat, DateTime.Now));
}
