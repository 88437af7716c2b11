using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves checked once a character's mino points pass the test against <see cref="pmThreshold"/>.</summary>
public class PMTrigger : PerPersoTrigger
{
    public int pmThreshold = 1;

    protected override int threshold => pmThreshold;

    protected override eMainPerso otherPerso(eMainPerso perso) => KstQueries.getOtherMainPerso(perso);

    protected override int score(eMainPerso perso) => KstSaveManager.getSaveState()?.getMinoPoints(perso) ?? 0;
}
