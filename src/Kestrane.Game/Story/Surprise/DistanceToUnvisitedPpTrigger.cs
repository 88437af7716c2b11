using System.Numerics;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Compares the avatar's distance to the nearest unvisited point (ppo 0 aside), measured to its enter radius.</summary>
public class DistanceToUnvisitedPpTrigger : PpDistanceTrigger
{
    protected override IEnumerable<MapPassagePoint> collectCandidates(ChapterController chapter) => chapter.getUnvisitedPps(true);

    protected override float distanceTo(MapPassagePoint pp, Vector3 position)
    {
        var collider = pp.enterRadiusCollider;
        if (collider is null || collider.IsDestroyed) return base.distanceTo(pp, position);
        return Vector3.Distance(position, collider.ClosestPoint(position));
    }
}
