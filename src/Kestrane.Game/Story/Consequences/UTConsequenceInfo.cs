namespace Kestrane.Game.Story.Consequences;

/// <summary>One consequence kind of a chapter: its weight bands and its mino damage.</summary>
[Serializable]
public class UTConsequenceInfo
{
    public UTBaseConsequence.eUTConsequence consequenceType;
    public List<UTConsequenceProbability> probabilities = [];
    public int minoPointsDamage = 1;
}
