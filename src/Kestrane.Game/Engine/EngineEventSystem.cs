/*
 * Offers static pause and focus events, fired through the internal raise methods, which do nothing
 * without subscribers. EngineManager calls create once its scenes are loaded; an existing
 * PauseChecker, even an inactive one, keeps it from adding another.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Relays the application's pause and focus changes to the developer framework.</summary>
public static class EngineEventSystem
{
    public static event Action<bool>? onPauseEvent;
    public static event Action<bool>? onFocusEvent;

    public static void create()
    {
        if (GameObject.FindObjectOfType<PauseChecker>(includeInactive: true) is null) qh.cr<PauseChecker>("[pause]", true);
    }

    public static string getStamp() => "<color=navy>EngineEventSystem</color> | ";

    internal static void raisePause(bool state) => onPauseEvent?.Invoke(state);

    internal static void raiseFocus(bool state) => onFocusEvent?.Invoke(state);

    /// <summary>
    /// Static events keep their subscribers alive, so they are emptied before the first scene.
    /// </summary>
    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        onPauseEvent = null;
        onFocusEvent = null;
    }
}
