using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>
/// A story place on the chapter map (a ppf or a ppo). Entering it opens its next dialog: the first visit, the next
/// section of its visited timeline, or a back or destroyed dialog that it launches itself.
/// </summary>
public class MapPassagePoint : MapProximityObject
{
    public enum ePassagePointStatus
    {
        Unexplored = 0,
        Visited = 1,
        Destroyed = 2,
    }

    public KstPassagePoint.ePassagePointType ppType;
    public int ppIndex;
    public ePassagePointStatus status;
    public bool overrideDialogDelay;
    public float dialogDelay;
    public Transform? teleportTarget;
    public MapElement? mapElement;
    public bool isLastPpo;
    public bool setVolatileSaveDuringPp;
    private bool _isDestroyed;
    private bool _isVisited;
    public DbDialogPassagePoint? dbDialogPassagePoint;
    public bool hasMapElement;

    public ePassagePointStatus Status => status;

    public bool IsLastPpo => isLastPpo;

    public bool IsPpo => ppType == KstPassagePoint.ePassagePointType.ppo;

    public bool IsPpo0 => IsPpo && ppIndex == 0;

    public bool IsVisited
    {
        get => _isVisited;
        set
        {
            _isVisited = value;
            if (!value) return;
            KstAchievements.recordPpExplored(getUid());
            if (isLastPpo && KstSaveManager.getSaveState() is { } state && chapterControl is { } cc)
                state.addVisitedPassagePoint(new KstPassagePoint(cc.thisChapter, cc.thisPerso, KstPassagePoint.ePassagePointType.ppo, ppIndex));
            if (hasMapElement) mapElement!.setVisited();
            status = ePassagePointStatus.Visited;
            KstEvents.sendPpVisitedEvt(this);
        }
    }

    // The point's story state, not the object's destruction (which stays PlatformObject.IsDestroyed).
    public new bool IsDestroyed
    {
        get => _isDestroyed;
        set
        {
            _isDestroyed = value;
            if (!value) return;
            status = ePassagePointStatus.Destroyed;
            if (hasMapElement) mapElement!.setDestroyed();
        }
    }

    public override void build()
    {
        base.build();
        hasMapElement = mapElement is not null;
    }

    public override void setupChapter()
    {
        base.setupChapter();
        if (chapterControl is null || chapterControl.isDialogsMissing) return;
        dbDialogPassagePoint = KstQueries.getDialogAtlas()?.getPp(chapterControl.thisChapter, chapterControl.thisPerso, ppType, ppIndex);
        if (dbDialogPassagePoint is null) Debug.LogError(getStamp(false) + " dbDialogPassagePoint is null", this);
    }

    public override void onEnterProximity()
    {
        if (chapterControl is null || (IsVisited && isOneShot)) return;
        if (IsPpo0) return;
        var avatar = KstQueries.getAvatarController();
        // Only an armed, unlocked entry can bring the point's dialog, so only it saves and marks the game volatile.
        var forDialog = isEntryForDialog();
        if (HasMediaRefs && forDialog) loadAsyncMediaRefs();
        if (isLastPpo)
        {
            if (!forDialog)
            {
                enterProximity();
                return;
            }
            if (avatar is { IsCristalTrailActive: true } && KstQueries.hasMenuController()) KstQueries.getMenuController()?.onCristalTrailOver();
            chapterControl.loadChapterEndAnimation("fin_" + KstEnums.mainPersoToShortLabel(chapterControl.thisPerso) + "_1_et_2");
        }
        else if (!setVolatileSaveDuringPp || !forDialog)
        {
            enterProximity();
            return;
        }
        enterProximityWithVolatileSave();
    }

    public string requestDialogId(out bool isDialogAlreadyHandled, out bool isTimelineDialog)
        => getNextDialogId(out isDialogAlreadyHandled, out isTimelineDialog);

    /// <summary>The next dialog of the point; a back or destroyed dialog is launched here and gives no id.</summary>
    public string getNextDialogId(out bool isDialogAlreadyHandled, out bool isTimelineDialog)
    {
        isDialogAlreadyHandled = false;
        isTimelineDialog = false;
        var avatar = KstQueries.getAvatarController();
        var resuming = avatar is { DialogLocker: AvatarController.eDialogLocker.onResumingFromSave } || avatar is { IsCristalTrailActive: true };
        var state = KstSaveManager.getSaveState();
        if (IsDestroyed)
        {
            isDialogAlreadyHandled = true;
            if (resuming) return "";
            if (chapterControl is not null) chapterControl.isDialogIncomingBackOrDestr = true;
            var section = state?.getDestroyedPp(chapterControl!.thisChapter, chapterControl.thisPerso, ppIndex).destrSectionId ?? -1;
            // The destroyed dialog shows the media the entry has just begun to load: it starts once they are in.
            if (IsMediaReady) KstQueries.getDialogController()?.launchDestrDialog(section);
            else waitThenDoAction(() => IsMediaReady, () => KstQueries.getDialogController()?.launchDestrDialog(section), DestroyCancellationToken);
            avatar?.stopAvatar();
            chapterControl?.setCurrentMapPassagePointDuringBackOrDestr(this);
            return "";
        }
        if (!IsVisited) return dbDialogPassagePoint?.uid ?? "";
        if (resuming)
        {
            isDialogAlreadyHandled = true;
            return "";
        }
        int backSection;
        var timeline = dbDialogPassagePoint?.visitedTimeline;
        if (timeline is not null && state is not null)
        {
            var perso = chapterControl!.thisPerso;
            var index = state.getVisitedTimelineIndex(perso, ppType, ppIndex);
            for (var i = index; i < timeline.sections.Count; i++)
            {
                var candidate = timeline.sections[i];
                var firstLine = candidate.lines.Length > 0 ? candidate.lines[0] : null;
                // A section without lines cannot play; it is passed like one whose condition fails.
                if (firstLine is null || !KstQueries.solveCondition(firstLine.dialogCondition)) continue;
                isTimelineDialog = true;
                state.setVisitedTimelineIndex(perso, ppType, ppIndex, i + 1);
                return candidate.uid;
            }
            backSection = state.getGenericBackSectionId(perso, ppType, ppIndex);
        }
        else
        {
            if (chapterControl is not null) chapterControl.isDialogIncomingBackOrDestr = true;
            backSection = -1;
        }
        KstQueries.getDialogController()?.launchBackDialog(backSection);
        avatar?.stopAvatar();
        isDialogAlreadyHandled = true;
        chapterControl?.setCurrentMapPassagePointDuringBackOrDestr(this);
        if (KstSaveManager.manager.IsStateVolatile)
        {
            KstSaveManager.manager.setVolatileState(false);
            KstSaveManager.manager.save(true);
        }
        return "";
    }

    public override void onDialogEnded(DialogLineHead? lineHead)
    {
        // A lost crystal chooses the failure variants of this point's animations only.
        KstCristal.isLastCristalSuccessful = true;
        if (setVolatileSaveDuringPp)
        {
            KstSaveManager.manager.setVolatileState(false);
            KstSaveManager.manager.save(true);
        }
        base.onDialogEnded(lineHead);
    }

    public bool hasDialogDelay(out float delay)
    {
        delay = dialogDelay;
        return overrideDialogDelay;
    }

    /// <summary>The point's dialog uid for the open chapter and playing character, as in "ch1_the_ppf3".</summary>
    public string getUid()
    {
        var cc = chapterControl ?? ChapterController.currentChapter;
        var chapter = cc?.thisChapter ?? eChapter.zero;
        var perso = cc?.thisPerso ?? eMainPerso.thesee;
        return "ch" + (int)chapter + "_" + KstEnums.mainPersoToShortLabel(perso) + "_" + getShortPpId();
    }

    public string getShortPpId() => ppType + ppIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public DbDialogPassagePointTimeline? getVisitedTimeline() => dbDialogPassagePoint?.visitedTimeline;

    public float getDistanceToAvatar()
    {
        var avatar = KstQueries.getAvatarController();
        var from = avatar?.agent?.Transform.Position ?? avatar?.Transform.Position ?? Transform.Position;
        return System.Numerics.Vector3.Distance(from, Transform.Position);
    }

    public bool isAvatarCollision()
    {
        var avatar = KstQueries.getAvatarController();
        if (avatar is null || enterRadiusCollider is null) return false;
        return enterRadiusCollider.Bounds.Contains(avatar.Transform.Position);
    }

    /// <summary>After a teleport onto the point: handles the entry at once when the avatar stands inside the enter radius.</summary>
    public void checkForceCollisionWithAvatar()
    {
        if (isAvatarCollision()) onEnterProximity();
    }

    public void triggerDestroyedFx() { }

    /// <summary>Re-applies the point's sprite events at chapter set-up.</summary>
    public void solveMapEvents()
    {
        var args = new Dictionary<string, object?> { [MapTeleportEvent.LineHeadArg] = null };
        foreach (var evt in mapEvents)
            if (evt.trigger == eMapEventTriggers.afterDialog && evt.mustInitOnLoad() && KstQueries.solveCondition(evt.condition))
                evt.launchEvent(this, args);
    }

    /// <summary>Runs the queued teleports now, for a line that forces them.</summary>
    public void forceSolveMapTeleportEvents()
    {
        var args = new Dictionary<string, object?>
        {
            [MapTeleportEvent.LineHeadArg] = KstQueries.getDialogController()?.lineHead,
            [MapTeleportEvent.ForceArg] = true,
        };
        for (var i = 0; i < mapEventsWaitingForDialogEnd.Count;)
        {
            var evt = mapEventsWaitingForDialogEnd[i];
            if (evt is MapTeleportEvent && evt.trigger == eMapEventTriggers.afterDialog && KstQueries.solveCondition(evt.condition, null, true))
            {
                mapEventsWaitingForDialogEnd.RemoveAt(i);
                evt.launchEvent(this, args);
                continue;
            }
            i++;
        }
    }

    /// <summary>Where a consequence puts the avatar at this point: a random gate of its teleport events, else its teleport target.</summary>
    public System.Numerics.Vector3 getRandomPostTpDest()
    {
        var gates = mapEvents.OfType<MapTeleportEvent>().ToList();
        if (gates.Count > 0) return gates[Random.Shared.Next(gates.Count)].getGatePos();
        Debug.LogWarning(getStamp(false) + " Couldn't retrieve map teleport event, fallback to teleport target", this);
        return teleportTarget?.Position ?? Transform.Position;
    }

    public override string ToString() => getUid();
}
