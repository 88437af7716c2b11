/// <summary>A saved dialog choice. Only the choice-letter enumeration exists so far.</summary>
public class KstDialogChoice
{
    /// <summary>The letter of a choice; its name is written in choice uids.</summary>
    public enum eDialogChoice
    {
        a = 0,
        b = 1,
    }
}
