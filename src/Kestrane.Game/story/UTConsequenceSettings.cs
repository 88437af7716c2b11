/// <summary>Tuning of the consequence system.</summary>
public class UTConsequenceSettings : KstSettings
{
    /// <summary>Mino points of each consequence kind, indexed by <see cref="UTBaseConsequence.eUTConsequence"/>.</summary>
    public int[] minoPoints = new int[4];

    public int getMinoPoints(UTBaseConsequence.eUTConsequence kind) => minoPoints[(int)kind];
}
