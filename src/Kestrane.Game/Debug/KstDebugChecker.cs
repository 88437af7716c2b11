using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Locks developer behaviour unless the component's own scene is the active one (it was opened by itself).</summary>
public class KstDebugChecker
{
    private readonly bool _isDebugLocked;

    public KstDebugChecker(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _isDebugLocked = !SceneManager.ActiveScene.Name.Contains(component.GameObject.Scene.Name, StringComparison.Ordinal);
    }

    public bool isDebugLocked() => _isDebugLocked;
}
