using System.Numerics;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Consequences;

/// <summary>A consequence of kind bad: the passive character is under a bad consequence in the saved game.</summary>
public class UTBadConsequence : UTBaseConsequence
{
    public override eUTConsequence getConsequenceType() => eUTConsequence.bad;

    public override void doConsequence() => KstSaveManager.getSaveState()?.setBadCons(passivePerso());

    public override Vector3? getSpawnPoint() => null;
}
