/*
 * Passes re-arming and recursive destruction to the child trigger before running the base gate's
 * own step. A child that isGone reports as gone is skipped, and init only logs when none is
 * assigned.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.Story.Surprise;

/// <summary>A gate over one child.</summary>
public abstract class UnaryLogicalGate : LogicalGate
{
    public SurpriseEventTrigger? trigger;

    public override void init()
    {
        base.init();
        if (trigger is null) Debug.LogError("Missing trigger", this);
    }

    public override void rearm()
    {
        if (!isGone(trigger)) trigger!.rearm();
        base.rearm();
    }

    public override void destroyRecursively(eSurpriseEventDestroyScope scope)
    {
        if (!isGone(trigger)) trigger!.destroyRecursively(scope);
        base.destroyRecursively(scope);
    }
}
