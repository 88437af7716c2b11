using Kestrane.Platform.Prefs;

namespace Kestrane.Game.State;

/// <summary>Empties the preference store.</summary>
public static class HalperPprefs
{
    /// <summary>Deletes every key and flushes.</summary>
    /// <exception cref="IOException">When the store cannot be written.</exception>
    public static void clearPprefs()
    {
        Preferences.DeleteAll();
        Preferences.Save();
    }
}
