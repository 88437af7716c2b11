using Kestrane.Platform.Scenes;
using System.Collections;
using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// Shared part of the distance triggers over a list of passage points: the list is collected once the chapter is set
/// up and again after each visit; while resolving, the distance from the avatar to the nearest candidate is measured
/// every <see cref="checkingPeriod"/> seconds, and the trigger resolves checked once the last measure passes the test.
/// </summary>
public abstract class PpDistanceTrigger : AvatarDistanceTrigger
{
    public eEqualityTest test = eEqualityTest.LOWER;
    public float distanceThreshold = 10f;
    public float checkingPeriod = 0.5f;
    public MapPassagePoint[]? candidatePps;
    public float distanceToNearestPp;
    public bool isCollectingPps;
    private Routine? collectRoutine;

    public float DistanceThreshold { get => distanceThreshold; set => distanceThreshold = value; }
    public float CheckingPeriod { get => checkingPeriod; set => checkingPeriod = value; }

    /// <summary>The candidates of the open chapter once it is set up.</summary>
    protected abstract IEnumerable<MapPassagePoint> collectCandidates(ChapterController chapter);

    /// <summary>The distance from <paramref name="position"/> to one candidate.</summary>
    protected virtual float distanceTo(MapPassagePoint pp, Vector3 position) => Vector3.Distance(position, pp.Transform.Position);

    public override void init()
    {
        base.init();
        isCollectingPps = false;
        restartCollection();
        distanceToNearestPp = float.MaxValue;
        isLocal = true;
    }

    public override void onPpVisited(MapPassagePoint pp) => restartCollection();

    private void restartCollection()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        StopRoutine(collectRoutine);
        collectRoutine = StartRoutine(collect());
    }

    private IEnumerator collect()
    {
        isCollectingPps = true;
        while (!KstQueries.isChapterLoaded()) yield return null;
        var chapter = ChapterController.currentChapter!;
        while (!(ChapterController.currentChapter == chapter && ChapterController.isChapterSetup())) yield return null;
        candidatePps = collectCandidates(chapter).ToArray();
        isCollectingPps = false;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        while (candidatePps is null) yield return null;
        StartRoutine(measure());
        if (candidatePps.Length == 0) yield break;
        while (!holds()) yield return null;
    }

    private bool holds() => test switch
    {
        eEqualityTest.LOWER => distanceToNearestPp < distanceThreshold,
        eEqualityTest.GREATER_OR_EQUAL => distanceToNearestPp >= distanceThreshold,
        _ => throw new ArgumentOutOfRangeException(nameof(test), test, null),
    };

    private IEnumerator measure()
    {
        var period = new WaitForSeconds(checkingPeriod);
        while (isResolving && candidatePps is { Length: > 0 })
        {
            while (isCollectingPps) yield return null;
            var position = avatarPosition();
            var nearest = float.MaxValue;
            foreach (var pp in candidatePps)
            {
                if (pp is null || ((PlatformObject)pp).IsDestroyed) continue;
                nearest = MathF.Min(nearest, distanceTo(pp, position));
            }
            distanceToNearestPp = nearest;
            yield return period;
        }
    }

    protected Vector3 avatarPosition() => tryAvatarPosition(out var position) ? position : new Vector3(float.MaxValue);
}
