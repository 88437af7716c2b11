/// <summary>Base of the surprise-event triggers and actions.</summary>
public class SurpriseEventObject : KstObject
{
    /// <summary>How far a destruction reaches.</summary>
    public enum eSurpriseEventDestroyScope
    {
        local = 0,
        localIncludingGates = 1,
        global = 2,
    }
}
