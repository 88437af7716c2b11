using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Relays focus and pause changes: a true state always, a false state only when <see cref="canUnpause"/> allows it.</summary>
public class PauseChecker : Behaviour
{
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || canUnpause()) EngineEventSystem.raiseFocus(hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || canUnpause()) EngineEventSystem.raisePause(paused);
    }

    public virtual bool canUnpause()
    {
        var screen = ScreensManager.getScreen(nameof(ScreensManager.ScreenNames.pause));
        return !(screen is not null && screen.Name.Contains("pause", StringComparison.Ordinal) && screen.isVisible());
    }
}
