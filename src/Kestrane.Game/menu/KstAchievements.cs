/// <summary>The platform achievements and their locally kept progress.</summary>
public static class KstAchievements
{
    /// <summary>Records a passage point as explored.</summary>
    public static void recordPpExplored(string ppUid) { }

    /// <summary>Records the crystal of a passage point as collected.</summary>
    public static void recordCrystalCollected(string ppUid) { }

    /// <summary>Reports the chapter-reached achievement of chapters 1 to 5.</summary>
    public static void submitChapterAchievement(eChapter chapter) { }

    /// <summary>Records the distance walked on the maps, in the settings' units.</summary>
    public static void recordDistance(float distance) { }
}
