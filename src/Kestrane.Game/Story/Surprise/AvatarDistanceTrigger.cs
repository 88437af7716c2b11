using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// Shared part of the triggers that measure how far the avatar is from passage points: the avatar is found once the
/// scene is up, each visit is passed to <see cref="onPpVisited"/>, and unloading the chapter stops the measures.
/// </summary>
public abstract class AvatarDistanceTrigger : SurpriseEventTrigger
{
    public AvatarController? avatarControl;

    public override void initLate()
    {
        base.initLate();
        avatarControl = KstQueries.getAvatarController();
        if (avatarControl is null) Debug.LogError(getStamp() + " Missing AvatarController", this);
    }

    protected override void subscribe()
    {
        KstEvents.OnPpVisited += onPpVisited;
        KstEvents.ChapterUnloadedEvt += onChapterUnloaded;
    }

    protected override void unsubscribe()
    {
        KstEvents.OnPpVisited -= onPpVisited;
        KstEvents.ChapterUnloadedEvt -= onChapterUnloaded;
    }

    public abstract void onPpVisited(MapPassagePoint pp);

    public void onChapterUnloaded(eChapter chapter, eMainPerso perso) => StopAllRoutines();

    /// <summary>Where the avatar (its agent, when it walks on one) stands; false while there is no avatar.</summary>
    protected bool tryAvatarPosition(out Vector3 position)
    {
        var avatar = avatarControl ?? KstQueries.getAvatarController();
        position = avatar is null ? default : (avatar.agent is { } agent ? agent.Transform : avatar.Transform).Position;
        return avatar is not null;
    }
}
