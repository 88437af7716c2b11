using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Marks a developer selection target.</summary>
public class DebugSelection : Behaviour
{
    public GameObject? target;
}
