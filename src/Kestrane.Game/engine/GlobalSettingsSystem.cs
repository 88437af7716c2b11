/*
 * Copies the stack-trace levels configured on the engine manager to the platform log, then
 * tightens them for mobile builds that ask for it. Without a live manager the log keeps its
 * current levels.
 */
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;

/// <summary>Global device settings applied at start-up.</summary>
public static class GlobalSettingsSystem
{
    public const string ppref_fullscreen = "ppref_fullscreen";
    public const string ppref_resolution = "ppref_resolution";

    public static void setupTraceLog()
    {
        var manager = EngineManager.manager;
        if (!Kestrane.Platform.Scenes.PlatformObject.Exists(manager)) return;
        Log.SetStackTraceLevel(LogType.Info, manager!.normal);
        Log.SetStackTraceLevel(LogType.Warning, manager.warning);
        Log.SetStackTraceLevel(LogType.Error, manager.error);
        // Has to follow the three calls above, because the last level set for a log type wins.
        if (!Application.IsEditor && manager.mobile_logs_preset && Application.IsMobilePlatform)
        {
            Log.SetStackTraceLevel(LogType.Info, StackTraceLevel.None);
            Log.SetStackTraceLevel(LogType.Warning, StackTraceLevel.ScriptOnly);
            Log.SetStackTraceLevel(LogType.Error, StackTraceLevel.ScriptOnly);
        }
    }
}
