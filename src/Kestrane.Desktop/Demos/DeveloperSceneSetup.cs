using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// The set-up of a developer scene (one whose name lacks "game"): the boot covers such a scene with the loading screen,
/// and this hides it once the engine is live, and says so. Put one in every developer scene.
/// </summary>
internal sealed class DeveloperSceneSetup : Behaviour
{
    private bool _done;

    protected override void Update()
    {
        if (_done || !EngineManager.isLive()) return;
        _done = true;
        ScreenLoading.hideLoadingScreen();
        // The boot hides the loading screen once before, and shows it again until the engine is live.
        Kestrane.Platform.Logging.Log.Info($"Developer scene set up: {GameObject.Scene?.Name}", this);
    }
}
