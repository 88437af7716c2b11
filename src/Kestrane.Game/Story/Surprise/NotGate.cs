/*
 * Starts its child, waits for it and inverts the result, so a missing or destroyed child makes the
 * gate checked.
 */
using System.Collections;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Checked when its child resolves unchecked.</summary>
public class NotGate : UnaryLogicalGate
{
    protected override IEnumerator checkTriggerResolver()
    {
        var child = trigger;
        if (!isGone(child)) child!.start();
        while (!isResolvedOrGone(child)) yield return null;
        isChecked = !isCheckedAlive(child);
    }
}
