using System.Numerics;

namespace Kestrane.Game.Story.Consequences;

/// <summary>A consequence of kind none: only its long dialog, no effect and no flash.</summary>
public class UTNoConsequence : UTBaseConsequence
{
    public override eUTConsequence getConsequenceType() => eUTConsequence.none;

    public override void doConsequence() { }

    public override void prepareFeedback() { }

    public override Vector3? getSpawnPoint() => null;
}
