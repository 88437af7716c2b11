/*
 * Scans the loaded screens on each call, inactive ones included, and returns the first whose name
 * ends with the given text, matching case, or null.
 */
using Kestrane.Platform.Scenes;

/// <summary>Finds screens by the end of their object names.</summary>
public static class ScreensManager
{
    public enum ScreenNames
    {
        home = 0,
        ingame = 1,
        pause = 2,
        result = 3,
        loading = 4,
    }

    public static ScreenObject? getScreen(string nm)
    {
        foreach (var screen in GameObject.FindObjectsOfType<ScreenObject>(includeInactive: true))
            if (screen.Name.EndsWith(nm, StringComparison.Ordinal)) return screen;
        return null;
    }
}
