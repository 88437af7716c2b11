using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>Starts the engine loader when the demo scene starts. Stands in for the game's boot sequence until that exists.</summary>
internal sealed class DemoBoot : Behaviour
{
    protected override void Start() => EngineLoader.init();
}
