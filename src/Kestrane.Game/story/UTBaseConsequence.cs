/// <summary>A consequence drawn for the passive character. Only the kind enumeration exists so far.</summary>
public abstract class UTBaseConsequence : KstObject
{
    /// <summary>The kind of a consequence.</summary>
    public enum eUTConsequence
    {
        none = 0,
        deadEnd = 1,
        pp = 2,
        bad = 3,
    }
}
