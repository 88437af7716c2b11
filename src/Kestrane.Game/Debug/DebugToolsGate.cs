using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Activates the developer tools' object (authored inactive) where the tools are allowed; elsewhere it stays
/// inactive, so none of them is built, drawn or listening.</summary>
public class DebugToolsGate : Behaviour
{
    public GameObject? tools;

    protected override void Awake()
    {
        base.Awake();
        if (tools is not null && DebugController.isAllowed()) tools.SetActive(true);
    }
}
