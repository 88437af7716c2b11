/// <summary>A consequence of kind none.</summary>
public class UTNoConsequence : UTBaseConsequence
{
    public override eUTConsequence getConsequenceType() => eUTConsequence.none;
}
