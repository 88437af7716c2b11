using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// The set-up of a developer scene (one whose name lacks "game"): the boot covers such a scene with the loading screen,
/// and this hides it once the engine is live. Put one in every developer scene.
/// </summary>
internal sealed class DeveloperSceneSetup : Behaviour
{
    private bool _done;

    protected override void Update()
    {
        if (_done || !EngineManager.isLive()) return;
        _done = true;
        ScreenLoading.hideLoadingScreen();
    }
}
