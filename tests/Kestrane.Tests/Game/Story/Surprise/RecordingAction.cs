using Kestrane.Game.Story.Surprise;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>An action that counts what it was asked to do.</summary>
public sealed class RecordingAction : SurpriseEventAction
{
    public int Done;
    public int Failed;

    public override void doAction() => Done++;

    public override void doActionWhenTriggerFailed() => Failed++;
}
