using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>A timer that counts from each passage-point visit, and restarts itself after a resolution at the next visit.</summary>
public class PpTimerTrigger : BaseTimerTrigger
{
    protected override void subscribe() => KstEvents.OnPpVisited += onPpVisited;

    protected override void unsubscribe() => KstEvents.OnPpVisited -= onPpVisited;

    public void onPpVisited(MapPassagePoint pp)
    {
        if (isResolved)
        {
            rearm();
            start();
        }
        startTimer();
    }
}
