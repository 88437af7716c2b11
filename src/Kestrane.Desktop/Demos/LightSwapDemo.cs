using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer check of the light swap: once the engine is live, opens a chapter, makes the light sensor the light
/// source, starts and shows the vignette gauge, and logs every light-state write and swapped chapter. With
/// <see cref="quitAfterSwaps"/> above 0 the game quits once that many light swaps have completed.
/// </summary>
internal sealed class LightSwapDemo : Behaviour
{
    public eChapter chapter = eChapter.un;
    public eMainPerso startPerso = eMainPerso.thesee;
    public int quitAfterSwaps;

    private const int QuitDelayFrames = 30;

    private bool _started;
    private int _swaps;
    private eMainPerso? _lastPerso;

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnLightStateChanged += onLightStateChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstEvents.OnLightStateChanged -= onLightStateChanged;
    }

    protected override void Update()
    {
        if (_started || !EngineManager.isLive() || KstQueries.getSceneController() is not { } scenes) return;
        _started = true;
        scenes.swapToChapter(chapter, startPerso, onChapterOpened, true);
    }

    private void onChapterOpened(bool opened)
    {
        if (!opened)
        {
            Log.Error("Light swap demo: the chapter could not be opened.", this);
            return;
        }
        _lastPerso = startPerso;
        // Entered without a set-up request, the chapter leaves the loading screen to the caller.
        ScreenLoading.hideLoadingScreen();
        var recorder = KstQueries.getLightRecorder();
        if (recorder is null) Log.Error("Light swap demo: there is no light recorder.", this);
        else
        {
            recorder.setSensorAsActiveController();
            recorder.activeController?.toggleController(true);
        }
        if (KstQueries.getVignettingController() is { } vignetting)
        {
            vignetting.startVignetting();
            vignetting.showVignetting();
        }
        else Log.Error("Light swap demo: there is no vignetting controller.", this);
    }

    private void onLightStateChanged(eLightState state)
    {
        Log.Info($"Light state {state} (chapter {ChapterController.currentChapter?.GameObject.Scene.Name ?? "none"})");
        if (state is not (eLightState.JOUR or eLightState.NUIT) || _lastPerso is not { } last) return;
        var perso = state == eLightState.JOUR ? eMainPerso.thesee : eMainPerso.asterion;
        if (perso == last) return;
        _lastPerso = perso;
        _swaps++;
        Log.Info($"Light swap {_swaps}: {ChapterController.currentChapter?.GameObject.Scene.Name}");
        if (quitAfterSwaps > 0 && _swaps >= quitAfterSwaps) quitLater().Forget(this);
    }

    private async Task quitLater()
    {
        await FrameTasks.Frames(QuitDelayFrames, DestroyCancellationToken);
        Application.Quit();
    }
}
