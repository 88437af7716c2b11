/// <summary>A saved passage point {chapter, perso, type, index}. Only the type enumeration exists so far.</summary>
public class KstPassagePoint
{
    /// <summary>The passage-point type.</summary>
    public enum ePassagePointType
    {
        ppf = 0,
        ppo = 1,
    }
}
