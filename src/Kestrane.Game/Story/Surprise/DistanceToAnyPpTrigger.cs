using Kestrane.Game.Map.Points;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Compares the avatar's distance to the nearest passage point of the chapter.</summary>
public class DistanceToAnyPpTrigger : PpDistanceTrigger
{
    public DistanceToAnyPpTrigger() => distanceThreshold = 20f;

    protected override IEnumerable<MapPassagePoint> collectCandidates(ChapterController chapter) => chapter.pps;
}
