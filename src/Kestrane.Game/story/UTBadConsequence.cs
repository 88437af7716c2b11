/// <summary>A consequence of kind bad.</summary>
public class UTBadConsequence : UTBaseConsequence
{
    public override eUTConsequence getConsequenceType() => eUTConsequence.bad;
}
