/*
 * Waits until the avatar has moved far enough from the latest visited passage point. init starts
 * collectLastPp, which looks up that point once the chapter is set up, and onPpVisited replaces it
 * on a later visit. The resolver starts a measuring routine that refreshes distanceToLastPp
 * periodically, and itself only compares that field with the threshold each frame.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves checked once the avatar is at least <see cref="distanceThreshold"/> away from the last visited point.</summary>
public class DistanceToLastPpTrigger : AvatarDistanceTrigger
{
    public float distanceThreshold = 25f;
    public float checkingPeriod = 0.5f;
    public bool ignorePPO0;
    public MapPassagePoint? lastPp;
    public float distanceToLastPp;
    public bool isCollectingLastPp;
    private Routine? collectRoutine;
    private Routine? measureRoutine;

    public float DistanceThreshold { get => distanceThreshold; set => distanceThreshold = value; }
    public float CheckingPeriod { get => checkingPeriod; set => checkingPeriod = value; }

    public override void init()
    {
        base.init();
        // A collection stopped midway would leave this flag true and hold up measuring, so it is
        // cleared before the restart.
        isCollectingLastPp = false;
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
        {
            StopRoutine(collectRoutine);
            collectRoutine = StartRoutine(collectLastPp());
        }
        // The lowest float keeps the resolver waiting until a real distance is measured.
        distanceToLastPp = float.MinValue;
        isLocal = true;
    }

    public override void onPpVisited(MapPassagePoint pp) => lastPp = pp;

    private IEnumerator collectLastPp()
    {
        isCollectingLastPp = true;
        while (!KstQueries.isChapterLoaded()) yield return null;
        var chapter = ChapterController.currentChapter!;
        while (!(ChapterController.currentChapter == chapter && ChapterController.isChapterSetup())) yield return null;
        var visited = chapter.getVisitedPps(ignorePPO0);
        // With no visited point the field keeps its value, and null keeps the resolver waiting.
        if (visited.Count > 0) lastPp = visited[^1];
        isCollectingLastPp = false;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        while (lastPp is null) yield return null;
        // Stops the earlier measuring routine so that two never write the distance together.
        StopRoutine(measureRoutine);
        measureRoutine = StartRoutine(startCheckDistanceToLastPp());
        while (distanceToLastPp < distanceThreshold) yield return null;
    }

    private IEnumerator startCheckDistanceToLastPp()
    {
        var period = new WaitForSeconds(checkingPeriod);
        while (isResolving)
        {
            while (isCollectingLastPp) yield return null;
            while (lastPp is null) yield return null;
            // Without an avatar position the previous distance stands. At the default threshold
            // 24.9 still waits and 25 resolves.
            if (tryAvatarPosition(out var position)) distanceToLastPp = Vector3.Distance(position, lastPp.Transform.Position);
            yield return period;
        }
    }
}
