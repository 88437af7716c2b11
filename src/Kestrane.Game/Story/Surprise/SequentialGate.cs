using System.Collections;
using Kestrane.Game.Engine;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Starts its children one after the other and stops at the first that resolves unchecked.</summary>
public class SequentialGate : LogicalGate
{
    public List<SurpriseEventTrigger?> triggers = [];

    public override void initLate()
    {
        base.initLate();
        if (!triggers.Exists(t => t is not null)) Debug.LogError("Empty list of triggers", this);
    }

    /// <summary>Appends <paramref name="triggersList"/> to the children, in order.</summary>
    public void setTriggers(IEnumerable<SurpriseEventTrigger> triggersList) => triggers.AddRange(triggersList);

    protected override IEnumerator checkTriggerResolver()
    {
        for (var i = 0; i < triggers.Count; i++)
        {
            var child = triggers[i];
            if (!isGone(child)) child!.start();
            while (!isResolvedOrGone(child)) yield return null;
            if (!isCheckedAlive(child))
            {
                isChecked = false;
                yield break;
            }
        }
        isChecked = true;
    }

    public override void rearm()
    {
        foreach (var child in triggers)
            if (!isGone(child)) child!.rearm();
        base.rearm();
    }

    public override void destroyRecursively(eSurpriseEventDestroyScope scope)
    {
        // Only the local children are visited: a non-local child, and whatever hangs below it, stays.
        foreach (var child in triggers.ToArray())
            if (!isGone(child) && child!.isLocal) child.destroyRecursively(scope);
        base.destroyRecursively(scope);
    }
}
