using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// Developer scene "dev-map-tour": opens each chapter map in turn, Thesee's and Asterion's alternately, with the avatar
/// on ppo 0. Once the tiles in view are loaded it logs "Map tour: chN_xxx shown"; the N key goes on to the next map.
/// </summary>
internal sealed class MapTourEntry : Behaviour
{
    private static readonly (eChapter Chapter, eMainPerso Perso, string Label)[] Stops =
    [
        (eChapter.zero, eMainPerso.thesee, "ch0_the"), (eChapter.un, eMainPerso.asterion, "ch1_ast"),
        (eChapter.deux, eMainPerso.thesee, "ch2_the"), (eChapter.trois, eMainPerso.asterion, "ch3_ast"),
        (eChapter.quatre, eMainPerso.thesee, "ch4_the"), (eChapter.cinq, eMainPerso.asterion, "ch5_ast"),
    ];

    // Frames left to draw once the tiles are in, so that the camera blend and the fades have settled.
    private const int SettleFrames = 30;

    private int _stop = -1;
    private bool _placed;
    private bool _shown;
    private int _settle;

    protected override void Update()
    {
        if (!EngineManager.isLive() || KstQueries.getSceneController() is not { } scenes) return;
        if (_stop < 0 || (_shown && PointerInput.GetKeyDown(Key.N)))
        {
            if (_stop == Stops.Length - 1)
            {
                if (_shown) Log.Info("Map tour: done", this);
                _shown = false;
                return;
            }
            _stop++;
            _placed = _shown = false;
            var stop = Stops[_stop];
            scenes.swapToChapter(stop.Chapter, stop.Perso, ok => { if (!ok) Log.Error($"Map tour: {stop.Label} could not be opened.", this); }, true);
            return;
        }
        var (chapter, perso, label) = Stops[_stop];
        if (_shown || !ChapterController.isChapterSetup() || ChapterController.currentChapter is not { } current
            || current.thisChapter != chapter || current.thisPerso != perso || KstQueries.getAvatarController() is not { } avatar)
            return;
        if (!_placed)
        {
            _placed = true;
            _settle = SettleFrames;
            avatar.teleportToPp(current.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0), true);
            current.blendToMainCam(0f, true);
            avatar.showAvatar(false);
            ScreenLoading.hideLoadingScreen();
            return;
        }
        if (current.MapBackgroundController is { IsLoadingSprites: true }) return;
        if (--_settle > 0) return;
        _shown = true;
        Log.Info($"Map tour: {label} shown (frame {FrameTime.FrameCount})", this);
    }
}
