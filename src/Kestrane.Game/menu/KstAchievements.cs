/// <summary>The platform achievements and their locally kept progress.</summary>
public static class KstAchievements
{
    /// <summary>Records a passage point as explored.</summary>
    public static void recordPpExplored(string ppUid) { }
}
