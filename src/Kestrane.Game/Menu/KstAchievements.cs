using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Services;

namespace Kestrane.Game.Menu;

/// <summary>
/// The game's achievements: exploration (distinct passage points explored), crystal (distinct crystal games won),
/// distance (kilometres walked) and chapter reached. Keeps the progress in the "ach-pp", "ach-cry" and "ach-dist"
/// preferences, rebuilds the explored list from the saved game whenever it changes, and reports each reached level to
/// the game services once per run (the services ignore repeats of an unlocked one).
/// </summary>
public static class KstAchievements
{
    public const string PpPref = "ach-pp";
    public const string CrystalPref = "ach-cry";
    public const string DistancePref = "ach-dist";
    public const float distanceCheckDelay = 5f;

    public static readonly int[] ExplorationThresholds = [5, 10, 20, 30, 40];
    public static readonly int[] CrystalThresholds = [2, 4, 8, 12, 16];
    public static readonly float[] HikeThresholds = [15f, 30f, 50f, 100f, 150f, 300f];

    /// <summary>The game-services identifiers: exploration 1-5, crystal 1-5, distance 1-6, chapter 1-5.</summary>
    public static readonly string[] ExplorationIds = ids("exploration", 5);
    public static readonly string[] CrystalIds = ids("crystal", 5);
    public static readonly string[] DistanceIds = ids("distance", 6);
    public static readonly string[] ChapterIds = ids("chapter", 5);

    // Declared before the tables built from it.
    private static readonly (int chapter, string[] entries)[] PpBlock =
    [
        (0, ["ppf1", "ppo1", "ppo2"]),
        (1, ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppf6", "ppf7", "ppf8", "ppo1", "ppo3", "ppo4"]),
        (2, ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppo1", "ppo2", "ppo3"]),
        (3, ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2", "ppo3"]),
        (4, ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2"]),
        (5, ["ppf1", "ppf2", "ppo1", "ppo2", "ppo3"]),
    ];

    /// <summary>The points that "ach-pp" indexes: Thesee's 40, then Asterion's 40.</summary>
    public static readonly string[] AllPp = buildAllPp();

    /// <summary>The points that "ach-cry" indexes: Thesee's 8, then Asterion's 8.</summary>
    public static readonly string[] AllCrystalPp = buildAllCrystalPp();

    public static readonly List<string> CurrExploredPp = [];
    public static readonly List<string> CurrCrystalPp = [];
    public static readonly List<int> AlreadySubmittedExplorationAchievements = [];
    public static readonly List<int> AlreadySubmittedCrystalAchievements = [];
    public static readonly List<int> AlreadySubmittedDistanceAchievements = [];

    private static bool _isCheckingDistance;

    /// <summary>The avatar's accumulated squared displacements, as the saved game keeps them.</summary>
    public static float CurrSqrDist { get; set; }

    /// <summary>Who reports; the local store unless a test gives another.</summary>
    internal static Func<LocalAchievements> services = () => LocalAchievements.Current;

    public static string getStamp() => "((achievement:android))";

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        CurrSqrDist = 0f;
        _isCheckingDistance = false;
        CurrExploredPp.Clear();
        CurrCrystalPp.Clear();
        AlreadySubmittedExplorationAchievements.Clear();
        AlreadySubmittedCrystalAchievements.Clear();
        AlreadySubmittedDistanceAchievements.Clear();
        services = () => LocalAchievements.Current;
        // The store follows the data folder of this run.
        LocalAchievements.Reset();
        KstSaveManager.OnSaveChanged -= onSaveChanged;
        Kestrane.Platform.App.Application.Quitting -= onAppQuit;
    }

    [RuntimeHook(RuntimeHookStage.AfterFirstScene)]
    public static void init()
    {
        KstSaveManager.OnSaveChanged -= onSaveChanged;
        KstSaveManager.OnSaveChanged += onSaveChanged;
        Kestrane.Platform.App.Application.Quitting -= onAppQuit;
        Kestrane.Platform.App.Application.Quitting += onAppQuit;
        loadFromPrefs();
        _isCheckingDistance = true;
        distanceLoop().Forget();
    }

    /// <summary>Reads the three preferences; a piece that is not an index of its table is logged and skipped.</summary>
    public static void loadFromPrefs()
    {
        loadList(PpPref, AllPp, CurrExploredPp);
        loadList(CrystalPref, AllCrystalPp, CurrCrystalPp);
        CurrSqrDist = Preferences.GetFloat(DistancePref, 0f);
    }

    private static void loadList(string key, string[] table, List<string> list)
    {
        list.Clear();
        foreach (var piece in Preferences.GetString(key, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var uid = table[int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture)];
                if (!list.Contains(uid)) list.Add(uid);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                Debug.LogError(getStamp() + " " + e);
                Debug.LogError(getStamp() + " string: " + piece);
            }
        }
    }

    private static void saveList(string key, string[] table, List<string> list)
    {
        // A uid outside the table (a chapter's entry point) counts in the list but has no index to store.
        var indices = new List<string>(list.Count);
        foreach (var uid in list)
        {
            var i = Array.IndexOf(table, uid);
            if (i >= 0) indices.Add(i.ToString(CultureInfo.InvariantCulture));
        }
        // Unchanged progress leaves the preferences untouched.
        var text = string.Join(";", indices);
        if (Preferences.GetString(key, "") != text) Preferences.SetString(key, text);
    }

    /// <summary>The saved game changed: the explored list is rebuilt from it and every family tested.</summary>
    public static void onSaveChanged()
    {
        try
        {
            CurrExploredPp.Clear();
            var state = KstSaveManager.getSaveState();
            if (state is not null)
            {
                foreach (var perso in new[] { eMainPerso.thesee, eMainPerso.asterion })
                    foreach (var pp in state.getVisitedPps())
                        if (pp.pp.perso == perso && !CurrExploredPp.Contains(pp.pp.uid())) CurrExploredPp.Add(pp.pp.uid());
                CurrSqrDist = state.saveData.achievementSqrDistance;
            }
            saveList(PpPref, AllPp, CurrExploredPp);
            checkExploration();
            checkCrystal();
            checkDistance();
        }
        catch (Exception e)
        {
            Debug.LogError(getStamp() + " " + e);
        }
    }

    /// <summary>A passage point was marked visited.</summary>
    public static void recordPpExplored(string ppUid)
    {
        if (CurrExploredPp.Contains(ppUid)) return;
        CurrExploredPp.Add(ppUid);
        saveList(PpPref, AllPp, CurrExploredPp);
        checkExploration();
    }

    /// <summary>The crystal game of a passage point was won.</summary>
    public static void recordCrystalCollected(string ppUid)
    {
        if (CurrCrystalPp.Contains(ppUid)) return;
        CurrCrystalPp.Add(ppUid);
        saveList(CrystalPref, AllCrystalPp, CurrCrystalPp);
        checkCrystal();
    }

    /// <summary>The avatar's new accumulated distance measure (the square of the path length, as the saved game keeps
    /// it); the distance loop tests it. A measure that is not finite is not stored.</summary>
    public static void recordDistance(float sqrDist)
    {
        if (!float.IsFinite(sqrDist)) return;
        CurrSqrDist = sqrDist;
        if (Preferences.GetFloat(DistancePref, 0f) != sqrDist || !Preferences.HasKey(DistancePref)) Preferences.SetFloat(DistancePref, sqrDist);
    }

    /// <summary>Kilometres walked: the settings' km per portion × √(squared distance) ÷ the distance ratio.</summary>
    public static float getKm()
        => kmOf(CurrSqrDist, KstQueries.hasMenuController() ? KstQueries.getMenuController()?.mainSettings : null);

    /// <summary>The kilometres of a distance measure (the square of the walked length) with these settings, or their
    /// defaults without any.</summary>
    public static float kmOf(float sqrDist, MenuMainSettings? settings)
    {
        var perPortion = settings?.distanceHowManyKmForPortion ?? MenuMainSettings.DefaultDistanceHowManyKmForPortion;
        var ratio = settings?.distanceRatio ?? MenuMainSettings.DefaultDistanceRatio;
        return perPortion * MathF.Sqrt(sqrDist) / ratio;
    }

    public static void checkExploration() => check(CurrExploredPp.Count, ExplorationThresholds, ExplorationIds, AlreadySubmittedExplorationAchievements);

    public static void checkCrystal() => check(CurrCrystalPp.Count, CrystalThresholds, CrystalIds, AlreadySubmittedCrystalAchievements);

    public static void checkDistance()
    {
        var km = getKm();
        for (var level = 1; level <= HikeThresholds.Length; level++)
        {
            if (km < HikeThresholds[level - 1] || AlreadySubmittedDistanceAchievements.Contains(level)) continue;
            submit(DistanceIds[level - 1]);
            AlreadySubmittedDistanceAchievements.Add(level);
        }
    }

    private static void check(int measure, int[] thresholds, string[] ids, List<int> submitted)
    {
        for (var level = 1; level <= thresholds.Length; level++)
        {
            if (measure < thresholds[level - 1] || submitted.Contains(level)) continue;
            submit(ids[level - 1]);
            submitted.Add(level);
        }
    }

    /// <summary>Reports the chapter-reached achievement of chapters 1 to 5, each time a chapter is entered as the next one.</summary>
    public static void submitChapterAchievement(eChapter chapter) => submitChapterAchievement((int)chapter);

    public static void submitChapterAchievement(int chapterIdx)
    {
        if (chapterIdx <= 0 || chapterIdx > ChapterIds.Length) return;
        submit(ChapterIds[chapterIdx - 1]);
    }

    private static void submit(string id)
    {
        var store = services();
        if (!store.IsSignedIn)
        {
            Debug.LogWarning(getStamp() + " user is not auth");
            return;
        }
        store.ReportProgress(id, 100);
    }

    /// <summary>Nothing: unlocked achievements stay unlocked.</summary>
    public static void resetAllAchievements() { }

    private static async Task distanceLoop()
    {
        while (_isCheckingDistance)
        {
            await FrameTasks.Delay(distanceCheckDelay);
            if (_isCheckingDistance) checkDistance();
        }
    }

    private static void onAppQuit()
    {
        _isCheckingDistance = false;
        KstSaveManager.OnSaveChanged -= onSaveChanged;
    }

    private static string[] ids(string family, int count)
    {
        var result = new string[count];
        for (var i = 0; i < count; i++) result[i] = string.Format(CultureInfo.InvariantCulture, "kestrane.{0}.{1}", family, i + 1);
        return result;
    }


    private static string[] buildAllPp()
    {
        var all = new List<string>(80);
        foreach (var label in new[] { "the", "ast" })
            foreach (var (chapter, entries) in PpBlock)
                foreach (var e in entries) all.Add(string.Format(CultureInfo.InvariantCulture, "ch{0}_{1}_{2}", chapter, label, e));
        return [.. all];
    }

    private static string[] buildAllCrystalPp()
    {
        string[] block = ["ch0_{0}_ppo1", "ch1_{0}_ppo1", "ch1_{0}_ppo3", "ch2_{0}_ppo1", "ch2_{0}_ppo2", "ch3_{0}_ppo1", "ch3_{0}_ppo2", "ch4_{0}_ppo1"];
        var all = new List<string>(16);
        foreach (var label in new[] { "the", "ast" })
            foreach (var b in block) all.Add(string.Format(CultureInfo.InvariantCulture, b, label));
        return [.. all];
    }
}
