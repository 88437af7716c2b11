using Kestrane.Game.Engine;

namespace Kestrane.Game.Story.Consequences;

/// <summary>Consequence tuning of one chapter: the kinds that may be drawn, their weights by consequence points and their damage.</summary>
public class UTConsequenceSettings : KstSettings
{
    /// <summary>Read by nothing in the consequence draw.</summary>
    public float distanceToUnvisitedPpForFlashActions = 10f;

    public UTConsequenceInfos consequencesInfos = new();

    /// <summary>The mino damage of the first info of that kind; 0 when the chapter has none.</summary>
    public int getMinoPoints(UTBaseConsequence.eUTConsequence type)
    {
        foreach (var info in consequencesInfos.consequencesInfos)
            if (info.consequenceType == type) return info.minoPointsDamage;
        return 0;
    }
}
