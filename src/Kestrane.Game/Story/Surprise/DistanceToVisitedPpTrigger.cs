using Kestrane.Game.Map.Points;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Compares the avatar's distance to the nearest visited point (ppo 0 aside).</summary>
public class DistanceToVisitedPpTrigger : PpDistanceTrigger
{
    protected override IEnumerable<MapPassagePoint> collectCandidates(ChapterController chapter) => chapter.getVisitedPps(true);
}
