using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Set-up of the demo scene, a developer scene: the boot shows the loading screen over it, and this hides it once the
/// engine is live. L shows or hides the loading screen.
/// </summary>
internal sealed class DemoBoot : Behaviour
{
    private bool _shown;

    protected override void Update()
    {
        if (!_shown && EngineManager.isLive())
        {
            _shown = true;
            ScreenLoading.hideLoadingScreen();
        }
        if (!PointerInput.GetKeyUp(Key.L)) return;
        if (ScreenLoading.isScreenVisible()) ScreenLoading.hideLoadingScreen();
        else ScreenLoading.showLoadingScreen();
    }
}
