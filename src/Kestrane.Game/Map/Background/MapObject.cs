using Kestrane.Game.Engine;
using Kestrane.Game.Story;

namespace Kestrane.Game.Map.Background;

/// <summary>
/// Base of the components living on the chapter map. The chapter controller is taken in the early chapter set-up
/// (unless the scene sets it); <see cref="updateMap"/> runs each engine update once that controller is ready.
/// </summary>
public class MapObject : KstObject
{
    public ChapterController? chapterControl;
    public bool hasChapterControl;

    public override void setupChapterEarly()
    {
        base.setupChapterEarly();
        if (chapterControl is null) chapterControl = ChapterController.currentChapter;
        hasChapterControl = chapterControl is not null;
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // An object that outlives the chapter it took at its set-up follows the chapter open now. So does one living
        // outside the chapter scenes that took none: the avatar's symbol, loaded during a swap while the outgoing
        // chapter was still unloading, took that one, or none when it went before the symbol's chapter set-up.
        if (chapterControl is not { IsDestroyed: false } && ChapterController.currentChapter is { IsDestroyed: false } open
            && (chapterControl is not null || open.GameObject.Scene != GameObject.Scene))
        {
            chapterControl = open;
            hasChapterControl = true;
        }
        if (hasChapterControl && chapterControl is { IsDestroyed: false } cc && cc.isReady()) updateMap();
    }

    public virtual void updateMap() { }
}
