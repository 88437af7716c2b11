namespace Kestrane.Game.Story.Surprise;

/// <summary>A trigger whose condition is made of other triggers, its children; it always computes its own outcome.</summary>
public abstract class LogicalGate : SurpriseEventTrigger
{
    public override void init()
    {
        base.init();
        autoCheck = false;
    }
}
