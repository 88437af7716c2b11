/// <summary>A consequence of kind pp.</summary>
public class UTPpConsequence : UTBaseConsequence
{
    public int ppIndex;

    public override eUTConsequence getConsequenceType() => eUTConsequence.pp;
}
