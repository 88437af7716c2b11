/*
 * Runs two child triggers side by side and leaves the verdict to the subclass's resolveCheckState.
 * The inherited start drives checkTriggerResolver, which starts the living children, waits until
 * each is resolved or destroyed, then stores the verdict in isChecked. Re-arming and destruction
 * pass down to the children before the gate handles itself.
 */
using System.Collections;
using Kestrane.Game.Engine;

namespace Kestrane.Game.Story.Surprise;

/// <summary>A gate over two children: it starts both and decides once both have resolved.</summary>
public abstract class BinaryLogicalGate : LogicalGate
{
    public SurpriseEventTrigger? firstTrigger;
    public SurpriseEventTrigger? secondTrigger;

    public SurpriseEventTrigger? FirstTrigger => firstTrigger;
    public SurpriseEventTrigger? SecondTrigger => secondTrigger;

    protected override IEnumerator checkTriggerResolver()
    {
        // Only a child that was never set ends here, and the gate then resolves unchecked because
        // autoCheck is off. A destroyed child passes on and counts as resolved and unchecked.
        if (firstTrigger is null || secondTrigger is null)
        {
            Debug.LogError("Missing trigger", this);
            yield break;
        }
        var first = firstTrigger;
        var second = secondTrigger;
        if (!isGone(first)) first.start();
        if (!isGone(second)) second.start();
        while (!isResolvedOrGone(first) || !isResolvedOrGone(second)) yield return null;
        isChecked = resolveCheckState();
    }

    /// <summary>
    /// Children are reset first, so the gate's next start does not read their old results.
    /// </summary>
    public override void rearm()
    {
        if (!isGone(firstTrigger)) firstTrigger!.rearm();
        if (!isGone(secondTrigger)) secondTrigger!.rearm();
        base.rearm();
    }

    public override void destroyRecursively(eSurpriseEventDestroyScope scope)
    {
        if (!isGone(firstTrigger)) firstTrigger!.destroyRecursively(scope);
        if (!isGone(secondTrigger)) secondTrigger!.destroyRecursively(scope);
        base.destroyRecursively(scope);
    }

    /// <summary>The outcome from both children, once both have resolved; a destroyed child counts unchecked.</summary>
    public abstract bool resolveCheckState();

    protected bool isFirstChecked => isCheckedAlive(firstTrigger);

    protected bool isSecondChecked => isCheckedAlive(secondTrigger);
}
