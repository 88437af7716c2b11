/*
 * Checks the static KstAchievements recorder from the outside: tests record points, crystals,
 * distances and chapters, then read the results from the local achievements store and from the
 * preference keys ach-pp, ach-cry and ach-dist. Launch starts a runtime over a temporary folder,
 * installs a preference store there and loads the recorder from it. The recorder, the preferences
 * and the achievements store are reached through static members, so the order of starting, saving
 * and disposing matters. Points and crystals are reported when recorded, while distance is
 * reported only after frames have been stepped.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The achievement recorder over a run's own data folder, its preferences and its local achievements store.</summary>
public sealed class KstAchievementsTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Not readonly, because the relaunch test disposes the first run and puts a second one here
    /// for Dispose to end.
    /// </summary>
    private Runtime _rt;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder and the log recorder
    /// already exist when Launch needs them.
    /// </summary>
    public KstAchievementsTests() => _rt = Launch();

    public void Dispose()
    {
        // Written, so the next test's store takes over without unsaved changes.
        Preferences.Save();
        // The run ends before the folder it works in is removed.
        _rt.Dispose();
        _log.Dispose();
        _tmp.Dispose();
    }

    // A run of the game over the same data folder: the recorder starts after its first scene.
    private Runtime Launch()
    {
        var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path), HookAssemblies = [typeof(KstAchievements).Assembly] });
        // The store must be in place before loadFromPrefs, which fills the recorder from the
        // current preferences. The file name stays the same between launches, so a second run
        // finds what the first one saved.
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        KstAchievements.loadFromPrefs();
        return rt;
    }

    private static double Progress(string id) => LocalAchievements.Current.GetProgress(id);

    /// <summary>
    /// Keeps the order of the given ids, so results can be compared with a slice of the table.
    /// Progress of 100 or more counts as reported.
    /// </summary>
    private static string[] Reported(string[] ids) => ids.Where(id => Progress(id) >= 100).ToArray();

    /// <summary>
    /// The preferences store positions in these tables, not names, so moving an entry would make a
    /// saved index mean another point. Thesee's 40 points come first and Asterion's start at 40;
    /// the crystal table changes over at 8.
    /// </summary>
    [Fact]
    public void Tables_IndexThePointsAsListed()
    {
        Assert.Equal(80, KstAchievements.AllPp.Length);
        Assert.Equal(["ch0_the_ppf1", "ch1_the_ppo4", "ch0_ast_ppf1", "ch5_ast_ppo3"],
            new[] { KstAchievements.AllPp[0], KstAchievements.AllPp[13], KstAchievements.AllPp[40], KstAchievements.AllPp[79] });
        Assert.Equal("ch4_the_ppo1", KstAchievements.AllCrystalPp[7]);
        Assert.Equal("ch0_ast_ppo1", KstAchievements.AllCrystalPp[8]);
    }

    [Fact]
    public void TheFifthDistinctPoint_ReportsExplorationLevel1_AndARepeatChangesNothing()
    {
        // Entries 0 to 3 make four distinct points, one short of the first level.
        for (var i = 0; i < 4; i++) KstAchievements.recordPpExplored(KstAchievements.AllPp[i]);
        Assert.Empty(Reported(KstAchievements.ExplorationIds));
        KstAchievements.recordPpExplored("ch1_the_ppo0");
        Assert.Equal([KstAchievements.ExplorationIds[0]], Reported(KstAchievements.ExplorationIds));
        // The entry point counts but has no index to store.
        Assert.Equal("0;1;2;3", Preferences.GetString("ach-pp"));

        // Entry 2 is already recorded, so the count stays at 5 and the stored text does not grow.
        KstAchievements.recordPpExplored(KstAchievements.AllPp[2]);
        Assert.Equal(5, KstAchievements.CurrExploredPp.Count);
        Assert.Equal("0;1;2;3", Preferences.GetString("ach-pp"));
    }

    [Fact]
    public void ASaveChangeWith25VisitedPoints_ReportsLevels1To3_AndStoresThemTheseeFirst()
    {
        var state = KstSaveManager.manager.saveState!;
        for (var i = 24; i >= 0; i--)
        {
            // Counting down from 24 gives Thesee's entries 24 to 12 first, then Asterion's 51 to
            // 40: 13 and 12 points, 25 in all.
            var uid = KstAchievements.AllPp[i < 12 ? 40 + i : i];
            var perso = uid.Contains("_ast_", StringComparison.Ordinal) ? eMainPerso.asterion : eMainPerso.thesee;
            var parts = uid.Split('_');
            // Rebuilds a point from its id: "ch1_the_ppo4" splits into "ch1", "the" and "ppo4",
            // giving chapter 1, type ppo and number 4.
            state.addVisitedPassagePoint(perso, new KstPassagePoint((eChapter)(parts[0][2] - '0'), perso, Enum.Parse<PpType>(parts[2][..3]), parts[2][3] - '0'));
        }
        state.saveData.achievementSqrDistance = 1f;

        KstAchievements.onSaveChanged();

        Assert.Equal(KstAchievements.ExplorationIds[..3], Reported(KstAchievements.ExplorationIds));
        Assert.Equal(25, KstAchievements.CurrExploredPp.Count);
        // The first entry must be Thesee's and the last Asterion's, which checks the grouping by
        // character but not the order inside each group.
        Assert.StartsWith("ch", KstAchievements.CurrExploredPp[0]);
        Assert.Contains("_the_", KstAchievements.CurrExploredPp[0]);
        Assert.Contains("_ast_", KstAchievements.CurrExploredPp[^1]);
        Assert.Equal(1f, KstAchievements.CurrSqrDist);
        Assert.Equal(25, Preferences.GetString("ach-pp").Split(';').Length);
    }

    // 15 km: 86.25 map units at 2 km for 11.5 units.
    [Theory]
    [InlineData(7439.0625f, true)]
    [InlineData(7438f, false)]
    public void Distance_ReachesLevel1At15Km_WhenTheLoopTests(float sqrDist, bool reached)
    {
        // The value is a squared length: 86.25 × 86.25 = 7439.0625 reaches the level, while 7438
        // is about 86.244 units and falls just short. Recording stores it at once but reports
        // nothing.
        KstAchievements.recordDistance(sqrDist);
        Assert.Equal(sqrDist, Preferences.GetFloat("ach-dist"));
        Assert.Empty(Reported(KstAchievements.DistanceIds));
        // 160 frames of 1/30 s are about 5.3 seconds, enough for the recorder's periodic check to
        // run.
        _rt.StepFrames(160, 1f / 30f);
        Assert.Equal(reached ? [KstAchievements.DistanceIds[0]] : [], Reported(KstAchievements.DistanceIds));
    }

    [Fact]
    public void ChapterReached_ReportsChapters1To5Only()
    {
        KstAchievements.submitChapterAchievement(0);
        Assert.Empty(Reported(KstAchievements.ChapterIds));
        // Chapter 5 maps to index 4, one below its number, which is why chapter 0 has no entry.
        // The second call must not add another report.
        KstAchievements.submitChapterAchievement(eChapter.cinq);
        KstAchievements.submitChapterAchievement(eChapter.cinq);
        Assert.Equal([KstAchievements.ChapterIds[4]], Reported(KstAchievements.ChapterIds));
    }

    [Fact]
    public void ABadPreferencePiece_IsLoggedTwice_AndSkipped()
    {
        // Only 3 is usable: x is not a number and 200 lies beyond the 80 entries. Two bad pieces
        // with two log entries each make the 4 errors counted below.
        Preferences.SetString("ach-pp", "3;x;200");
        KstAchievements.loadFromPrefs();
        Assert.Equal(["ch1_the_ppf1"], KstAchievements.CurrExploredPp);
        Assert.Equal(4, _log.Errors.Count(e => e.Message?.ToString()?.StartsWith("((achievement:android))", StringComparison.Ordinal) == true));
        Assert.Contains(_log.Errors, e => e.Message?.ToString()?.EndsWith("string: x", StringComparison.Ordinal) == true);
        Assert.Contains(_log.Errors, e => e.Message?.ToString()?.EndsWith("string: 200", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void CrystalsAndDistance_AreKeptAcrossARelaunch_AndANewGameZeroesTheDistanceOnly()
    {
        KstAchievements.recordCrystalCollected("ch0_the_ppo1");
        KstAchievements.recordCrystalCollected("ch1_ast_ppo3");
        // The repeated crystal must not be stored again; the two distinct ones are at positions 0
        // and 10, hence "0;10" after the relaunch.
        KstAchievements.recordCrystalCollected("ch1_ast_ppo3");
        KstAchievements.recordDistance(8000f);
        _rt.StepFrames(160, 1f / 30f);
        Assert.Equal([KstAchievements.CrystalIds[0]], Reported(KstAchievements.CrystalIds));
        Assert.Equal([KstAchievements.DistanceIds[0]], Reported(KstAchievements.DistanceIds));
        // The second run opens a new store on the same file, so the values have to be on disk
        // before this run ends.
        Preferences.Save();
        _rt.Dispose();

        _rt = Launch();
        Assert.Equal(["ch0_the_ppo1", "ch1_ast_ppo3"], KstAchievements.CurrCrystalPp);
        Assert.Equal("0;10", Preferences.GetString("ach-cry"));
        Assert.Equal(8000f, KstAchievements.CurrSqrDist);
        Assert.Equal([KstAchievements.CrystalIds[0]], Reported(KstAchievements.CrystalIds));

        // Zero replaces the stored distance, but a level already reported stays reported.
        KstAchievements.recordDistance(0f);
        Assert.Equal(0f, Preferences.GetFloat("ach-dist"));
        Assert.Equal([KstAchievements.DistanceIds[0]], Reported(KstAchievements.DistanceIds));
    }
}
