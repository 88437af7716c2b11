/// <summary>The platform achievements and their locally kept progress.</summary>
public static class KstAchievements
{
    /// <summary>Records a passage point as explored.</summary>
    public static void recordPpExplored(string ppUid) { }

    /// <summary>Records the crystal of a passage point as collected.</summary>
    public static void recordCrystalCollected(string ppUid) { }

    /// <summary>Reports the chapter-reached achievement of chapters 1 to 5.</summary>
    public static void submitChapterAchievement(eChapter chapter) { }

    /// <summary>Records the walked distance measure (the square of the path length, as the saved game keeps it) in the
    /// preference "ach-dist".</summary>
    public static void recordDistance(float sqrDist)
    {
        if (float.IsFinite(sqrDist)) Kestrane.Platform.Prefs.Preferences.SetFloat("ach-dist", sqrDist);
    }
}
