using System.Globalization;
using Kestrane.Platform;

/// <summary>Owns the one saved game of the process.</summary>
public class KstSaveManager
{
    public const string SaveName = "kstSave.save";

    private static KstSaveManager? _manager;

    internal KstSaveState? saveState;

    public static KstSaveManager manager => _manager ??= new KstSaveManager();

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain() => _manager = null;

    public static string getStamp() => string.Format(CultureInfo.InvariantCulture, "<color=#bb7cee>{0}</color> | ", nameof(KstSaveManager));

    /// <summary>The held saved game; none (with a warning) between a failed load or a clear and the creation that follows.</summary>
    public static KstSaveState? getSaveState()
    {
        var state = manager.saveState;
        if (state == null) Debug.LogWarning(getStamp() + " No save state? There should be one!");
        return state;
    }

    public bool hasSave() => saveState != null;
}
