using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer check of the chapter swap: once the engine is live, opens a chapter, then swaps to the other character
/// <see cref="swaps"/> times, logging the loaded scenes and objects after each swap, and quits when done.
/// </summary>
internal sealed class SwapSoak : Behaviour
{
    public eChapter chapter = eChapter.un;
    public eMainPerso startPerso = eMainPerso.thesee;
    public int swaps = 6;
    public bool quitWhenDone = true;

    private const int QuitDelayFrames = 30;

    // Objects made or destroyed around a swap's end (pooled items, deferred destroys) settle within these frames.
    private const int SettleFrames = 20;

    // The avatar's trail left behind by the swap goes after its detachment (0.3 s) and its fade (the trail's 1.5 s) of
    // game time, however many frames a busy machine makes of them.
    private const float TrailsGoneSeconds = 2.5f;

    private int _done = -1;
    private bool _started;

    protected override void Update()
    {
        if (_started || !EngineManager.isLive() || KstQueries.getSceneController() is not { } scenes) return;
        _started = true;
        scenes.swapToChapter(chapter, startPerso, onSwapped, true);
    }

    private async Task quitLater()
    {
        await FrameTasks.Frames(QuitDelayFrames, DestroyCancellationToken);
        Application.Quit();
    }

    private void onSwapped(bool swapped)
    {
        if (!swapped)
        {
            Log.Error("Swap soak: a swap failed; stopping.", this);
            if (quitWhenDone) Application.Quit();
            return;
        }
        _done++;
        // Entered without a set-up request, each chapter leaves the avatar and the loading screen to the caller.
        KstQueries.getAvatarController()?.showAvatar(false);
        ScreenLoading.hideLoadingScreen();
        countThenGoOn().Forget(this);
    }

    private async Task countThenGoOn()
    {
        await FrameTasks.Frames(SettleFrames, DestroyCancellationToken);
        await FrameTasks.Delay(TrailsGoneSeconds, DestroyCancellationToken);
        // The start-up version label lives a few seconds whatever the swaps do: it is left out of the count.
        var objects = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.GameObject.Name != "!version");
        Log.Info($"Swap soak {_done}: {ChapterController.currentChapter?.GameObject.Scene.Name} scenes={SceneManager.SceneCount} objects={objects}");
        if (_done >= swaps)
        {
            Log.Info("Swap soak done");
            // The new chapter finishes its set-up (and hides the loading screen) a few frames after the swap.
            if (quitWhenDone) quitLater().Forget(this);
            return;
        }
        KstQueries.getSceneController()!.swapToOtherCharacter(onSwapped);
    }
}
