using Kestrane.Game.Engine;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>L shows or hides the loading screen over the demo scene.</summary>
internal sealed class DemoBoot : Behaviour
{
    protected override void Update()
    {
        if (!PointerInput.GetKeyUp(Key.L)) return;
        if (ScreenLoading.isScreenVisible()) ScreenLoading.hideLoadingScreen();
        else ScreenLoading.showLoadingScreen();
    }
}
