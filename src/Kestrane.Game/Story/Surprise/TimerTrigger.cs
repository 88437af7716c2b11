using System.Collections;

namespace Kestrane.Game.Story.Surprise;

/// <summary>A timer that starts counting as soon as it is started; always local.</summary>
public class TimerTrigger : BaseTimerTrigger
{
    public override void init()
    {
        base.init();
        isLocal = true;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        startTimer();
        yield return base.checkTriggerResolver();
    }
}
