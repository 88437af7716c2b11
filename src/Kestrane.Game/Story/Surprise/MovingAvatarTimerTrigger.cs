/*
 * Adapts the base timer to the avatar's movement: the resolver starts the timer and hands over to
 * the base resolver, while checkForTimerReset says when counting must begin again.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>A timer that counts only uninterrupted stillness of the avatar, or, with <see cref="waitForInactivity"/> cleared, uninterrupted movement.</summary>
public class MovingAvatarTimerTrigger : BaseTimerTrigger
{
    public bool waitForInactivity = true;
    public AvatarController? avatarControl;

    protected override void Start()
    {
        base.Start();
        avatarControl = KstQueries.getAvatarController();
        if (avatarControl is null) Debug.LogError(getStamp() + " Missing AvatarController", this);
    }

    public override bool checkForTimerReset()
    {
        // A missing controller counts as standing still: no reset is asked for when waiting for
        // inactivity, a constant one otherwise.
        var moving = avatarControl is not null && avatarControl.isAvatarMoving();
        return waitForInactivity ? moving : !moving;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        startTimer();
        yield return base.checkTriggerResolver();
    }
}
