using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Game.Light;

/// <summary>A timer that counts from each light-state broadcast, and restarts itself after a resolution at the next one.</summary>
public class LightSwapTimerTrigger : BaseTimerTrigger
{
    protected override void subscribe() => KstEvents.OnLightStateChanged += onLightStateChanged;

    protected override void unsubscribe() => KstEvents.OnLightStateChanged -= onLightStateChanged;

    private void onLightStateChanged(eLightState state)
    {
        if (isResolved)
        {
            rearm();
            start();
        }
        startTimer();
    }
}
