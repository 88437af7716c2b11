using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.State;

/// <summary>Reads the installation identifier at start and gives text access to the preference store.</summary>
public static class PprefsManager
{
    public const string ppref_uniq = "ppref_uniq";

    public static string uniq = "";

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain() => uniq = "";

    /// <summary>Reads the installation identifier; when there is none, generates one and stores it so that it stays
    /// the same from one launch to the next.</summary>
    [RuntimeHook(RuntimeHookStage.AfterFirstScene)]
    public static void create()
    {
        var stored = Preferences.GetString(ppref_uniq);
        if (stored.Length > 0)
        {
            uniq = stored;
            return;
        }
        if (Preferences.HasKey(ppref_uniq))
            Debug.LogWarning($"PprefsManager | {ppref_uniq} holds no identifier text: replacing it with a new identifier.");
        uniq = HalperNatives.generateUniqId();
        Preferences.SetString(ppref_uniq, uniq);
        try
        {
            Preferences.Save();
        }
        catch (IOException ex)
        {
            Debug.LogWarning($"PprefsManager | the new {ppref_uniq} was not saved yet ({ex.Message}); the store retries when the application quits.");
        }
    }

    public static string ppGet(string id, string defaultValue = "") => Preferences.GetString(id, defaultValue);

    /// <summary>Stores the text and flushes the store.</summary>
    /// <exception cref="IOException">When the store cannot be written.</exception>
    public static void ppSet(string id, string val)
    {
        Preferences.SetString(id, val);
        Preferences.Save();
    }
}
