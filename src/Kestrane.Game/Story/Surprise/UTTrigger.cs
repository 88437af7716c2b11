/*
 * Supplies the inherited score test with consequence points read from the UTController, which
 * initLate looks up again on every re-arm.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story.Consequences;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves checked once a character's consequence points pass the test against <see cref="utThreshold"/>.</summary>
public class UTTrigger : PerPersoTrigger
{
    public int utThreshold = 1;
    public UTController? utControl;

    protected override int threshold => utThreshold;

    public override void initLate()
    {
        base.initLate();
        utControl = KstQueries.getUTController();
        if (utControl is null) Debug.LogError("Missing UTController", this);
    }

    protected override eMainPerso otherPerso(eMainPerso perso) => KstQueries.getOtherPerso(perso);

    /// <summary>
    /// Without a controller the score is 0, so at threshold 1 GREATER_OR_EQUAL keeps waiting while
    /// LOWER passes.
    /// </summary>
    protected override int score(eMainPerso perso) => utControl?.getUT(perso) ?? 0;
}
