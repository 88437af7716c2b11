using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Starts the engine loader when the demo scene starts, and lets L show or hide the loading screen over it.
/// Stands in for the game's boot sequence until that exists.
/// </summary>
internal sealed class DemoBoot : Behaviour
{
    protected override void Start() => EngineLoader.init();

    protected override void Update()
    {
        if (!PointerInput.GetKeyUp(Key.L)) return;
        if (ScreenLoading.isScreenVisible()) ScreenLoading.hideLoadingScreen();
        else ScreenLoading.showLoadingScreen();
    }
}
