using Kestrane.Platform.Prefs;

/// <summary>Typed access to the player's preferences.</summary>
public static class KstSavePrefs
{
    public static bool getSaveLogs() => Preferences.GetInt("ppref_saveLogs", 0) == 1;

    public static int getFPSCap() => Preferences.GetInt("ppref_fpsCap", 30);
}
