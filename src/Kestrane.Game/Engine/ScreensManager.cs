/*
 * Works from a shared list of screen objects that each lookup by name rebuilds from the loaded
 * scenes. Opening a screen shows it at once if it is found; otherwise its scene is queried and the
 * screen is shown from the completion callback. The open and close overloads end in
 * changeScreenVisibleState, which hides the other screens before showing the requested one. Enum
 * names are turned into text, so both ways of naming a screen follow the same path.
 */
using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Finds screens by the end of their object names, opens one (loading its scene when missing) and closes them.</summary>
public static class ScreensManager
{
    public enum ScreenType
    {
        menu = 0,
        ingame = 1,
    }

    /// <summary>
    /// Member names are used as text and matched against the ends of object names, so renaming a
    /// member changes which object and scene it finds.
    /// </summary>
    public enum ScreenNames
    {
        home = 0,
        ingame = 1,
        pause = 2,
        result = 3,
        loading = 4,
    }

    /// <summary>Screen objects of the loaded scenes at the last refresh; none until the first one.</summary>
    public static List<ScreenObject>? screens;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => screens = null;

    public static void fetchScreens()
    {
        screens ??= [];
        // The same list instance is cleared and refilled, so a refresh made while someone is
        // looping over it breaks that loop.
        screens.Clear();
        screens.AddRange(GameObject.FindObjectsOfType<ScreenObject>(includeInactive: true));
    }

    public static ScreenObject? getScreen(string nm)
    {
        // Rescans on each call, so the result reflects the scenes loaded now, at the cost of a
        // full search. The match is case-sensitive and the first hit wins: "pause" finds
        // "screen-pause" as well as "|pause".
        fetchScreens();
        foreach (var screen in screens!)
            if (screen.Name.EndsWith(nm, StringComparison.Ordinal)) return screen;
        return null;
    }

    public static ScreenObject? getScreen(ScreenNames nm) => getScreen(nm.ToString());

    public static ScreenObject? getOpenedScreen()
    {
        // Reads the list from the last refresh without rescanning, hence the existence test below
        // for screens destroyed since then.
        if (screens is null) return null;
        foreach (var screen in screens)
            if (PlatformObject.Exists(screen) && !screen.sticky && screen.isVisible()) return screen;
        return null;
    }

    public static bool hasOpenScreenOfType(ScreenType type) => getOpenedScreen() is { } opened && opened.type == type;

    public static ScreenObject? open(ScreenNames nm, string filter) => open(nm.ToString(), filter, null);

    public static ScreenObject? open(string nm, Action<ScreenObject?>? onComplete) => open(nm, "", onComplete);

    /// <summary>
    /// Returns the screen when it is already loaded. Otherwise returns null, and the caller
    /// receives the screen through onComplete once the scene has loaded.
    /// </summary>
    public static ScreenObject? open(string nm, string filterName, Action<ScreenObject?>? onComplete)
    {
        // Reduces "screen-pause" to "pause", so the ending match also finds objects named without
        // the prefix.
        if (nm.StartsWith("screen-", StringComparison.Ordinal)) nm = nm["screen-".Length..];
        var screen = getScreen(nm);
        if (screen is not null)
        {
            changeScreenVisibleState(nm, true, filterName, false);
            return screen;
        }
        loadMissingScreen(nm, loaded =>
        {
            // Shown before the callback runs, so onComplete receives a screen that is already
            // open. If the scene held no matching screen, this only logs a warning and onComplete
            // gets null.
            changeScreenVisibleState(nm, true, filterName, false);
            onComplete?.Invoke(loaded);
        });
        return null;
    }

    public static void changeScreenVisibleState(string scName, bool state, string containsFilter, bool force)
    {
        var screen = getScreen(scName);
        if (screen is null)
        {
            Debug.LogWarning("trying to change visibility of screen " + scName + " but this ScreenObject doesn't exist");
            return;
        }
        if (state && !screen.dontHideOtherOnShow)
        {
            // The getScreen call above has just refreshed this list. An override of hide must not
            // look up screens, since that would refill the list during the loop.
            foreach (var other in screens!)
            {
                if (other == screen) continue;
                // Screens whose names contain the filter stay open; an empty filter exempts none.
                if (!string.IsNullOrEmpty(containsFilter) && other.Name.Contains(containsFilter, StringComparison.Ordinal)) continue;
                // Uses hide rather than forceHide, so sticky screens such as the loading screen
                // stay up.
                other.hide();
            }
        }
        if (state) screen.show();
        else if (force) screen.forceHide();
        else screen.hide();
    }

    public static void loadMissingScreen(string screenName, Action<ScreenObject?>? onComplete)
    {
        ScreenLoading.showLoadingScreen();
        // Scenes carry the prefix, so "pause" becomes "screen-pause" while a prefixed name passes
        // unchanged.
        var sceneName = screenName.StartsWith("screen-", StringComparison.Ordinal) ? screenName : "screen-" + screenName;
        var existing = getScreen(sceneName);
        if (existing is not null)
        {
            onComplete?.Invoke(existing);
            return;
        }
        ScenesLoader.queryScene(sceneName, _ =>
        {
            // Looked up again because the screen object exists only once its scene is loaded; a
            // null result is logged and still passed on, so the caller is told either way.
            var found = getScreen(screenName);
            if (found is null)
                Debug.LogError("ScreensManager | end of screen loading (name given : " + screenName + ") but no <ScreenObject> returned");
            onComplete?.Invoke(found);
        });
    }

    public static void close(ScreenNames nm) => changeScreenVisibleState(nm.ToString(), false, "", false);

    public static void close(string scName) => changeScreenVisibleState(scName, false, "", false);

    public static void close(string nameEnd, string filter, bool force) => changeScreenVisibleState(nameEnd, false, filter, force);

    public static void close(ScreenNames nm, bool force) => changeScreenVisibleState(nm.ToString(), false, "", force);

    public static void close(ScreenNames nm, string filter, bool force) => changeScreenVisibleState(nm.ToString(), false, filter, force);

    /// <summary>
    /// Does nothing for an unknown name, and a sticky screen refuses with a warning because force
    /// is false.
    /// </summary>
    public static void unloadScreen(string nm) => getScreen(nm)?.unload(false);

    public static void killAll(string filterName)
    {
        fetchScreens();
        foreach (var screen in screens!)
        {
            // Here the filter spares screens whose names end with it, whereas opening a screen
            // tests whether the name contains it.
            if (!string.IsNullOrEmpty(filterName) && screen.Name.EndsWith(filterName, StringComparison.Ordinal)) continue;
            screen.hide();
        }
    }

    public static void callPauseScreen(bool state, string filter)
    {
        if (state) open(ScreenNames.pause, filter);
        else close(ScreenNames.pause, filter, false);
    }
}
