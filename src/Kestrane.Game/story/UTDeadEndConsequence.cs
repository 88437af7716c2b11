/// <summary>A consequence of kind deadEnd.</summary>
public class UTDeadEndConsequence : UTBaseConsequence
{
    public override eUTConsequence getConsequenceType() => eUTConsequence.deadEnd;
}
