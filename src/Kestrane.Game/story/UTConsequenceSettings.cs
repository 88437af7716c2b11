/// <summary>Tuning of the consequence system.</summary>
public class UTConsequenceSettings : KstSettings
{
    /// <summary>Mino points of each consequence kind, indexed by <see cref="UTBaseConsequence.eUTConsequence"/>.</summary>
    public int[] minoPoints = new int[4];

    /// <summary>Number of flashes after which a generic flash dialog comes.</summary>
    public int flashesNbForGenericDialogAfter;

    public int getMinoPoints(UTBaseConsequence.eUTConsequence kind) => minoPoints[(int)kind];
}
