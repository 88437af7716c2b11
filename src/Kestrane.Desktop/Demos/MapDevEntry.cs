using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer entry into a chapter map: once the engine is live, opens the chapter through the scene controller (which
/// gives the avatar its symbol), then, once the chapter is set up, puts the avatar on ppo 0 and shows it. Logs each
/// time the avatar stops after a walk.
/// </summary>
internal sealed class MapDevEntry : Behaviour
{
    public eChapter chapter = eChapter.un;
    public eMainPerso perso = eMainPerso.thesee;

    private bool _started;
    private bool _placed;
    private bool _moving;

    protected override void Update()
    {
        if (!_started)
        {
            if (!EngineManager.isLive() || KstQueries.getSceneController() is not { } scenes) return;
            _started = true;
            scenes.swapToChapter(chapter, perso, ok => { if (!ok) Log.Error("Map entry: the chapter could not be opened.", this); }, true);
            return;
        }
        if (!ChapterController.isChapterSetup() || KstQueries.getAvatarController() is not { } avatar) return;
        if (_placed)
        {
            var moving = avatar.isAvatarMoving();
            if (_moving && !moving) Log.Info("Map entry: the avatar stopped", this);
            _moving = moving;
            return;
        }
        _placed = true;
        var ppo0 = ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0);
        avatar.teleportToPp(ppo0, true);
        ChapterController.currentChapter.blendToMainCam(0f, true);
        avatar.showAvatar(false);
        // Entered without a set-up request, the chapter leaves the loading screen to the caller.
        ScreenLoading.hideLoadingScreen();
        Log.Info("Map entry: the avatar is on ppo 0", this);
    }
}
