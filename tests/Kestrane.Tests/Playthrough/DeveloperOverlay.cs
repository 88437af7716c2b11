using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>The developer tools as a tester reaches them: the preference that builds them, the three corner taps that
/// show or hide the overlay, and its controls found by name.</summary>
public static class DeveloperOverlay
{
    /// <summary>Writes the developer tools' preference (as --dev does) before the game is launched.</summary>
    public static void Allow(PlaythroughGame game)
    {
        var store = new PreferenceStore(game.PreferencesFile);
        store.SetInt(DebugController.ppref_debugTools, 1);
        store.Save();
    }

    /// <summary>Three taps in the top-left corner show or hide the overlay.</summary>
    public static void Toggle(PlaythroughGame game)
    {
        var corner = new Vector2(Screen.Width * 0.1f, Screen.Height * 0.9f);
        for (var i = 0; i < 3; i++)
        {
            game.Hand.Tap(corner, "the top-left corner");
            game.Step(3);
        }
    }

    /// <summary>The control (or any user-interface object) of that name.</summary>
    public static GameObject Named(string name) =>
        GameObject.FindObjectsOfType<RectTransform>().Select(r => r.GameObject).FirstOrDefault(g => g.Name == name)
        ?? throw new PlaythroughFailure($"no object named {name}");
}
