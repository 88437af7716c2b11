/*
 * Compares two ways of solving one fixed condition string against the same saved game. Setup
 * installs a runtime, preferences, a save state and a clepsydre, which KstQueries reaches without
 * being handed them, then copies the item labels into _items. One benchmark passes that array and
 * serves as the baseline; the other lets the query find the items itself.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Status = Kestrane.Game.State.KstSaveState.ePassagePointStatus;

namespace Kestrane.Bench;

/// <summary>Condition evaluation over a saved game of 60 passage points and 40 item events: with the caller's item list
/// (as the dialog engine passes it) and with the saved game's labels read in place.</summary>
[MemoryDiagnoser]
public class ConditionBenchmarks
{
    /// <summary>
    /// Mixes negation, "&amp;", "|", passage points, items and a numeric test; the number is
    /// written with a decimal comma.
    /// </summary>
    private const string Condition = "#!ch3_the_ppf7_visited & trans_the_1 | mino_the>0,6 & item_17 | ch2_ast_ppf4_destroyed & !last_cristal_ast";

    private Runtime _runtime = null!;
    private string _dir = "";
    private string[] _items = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kestrane-bench-").FullName;
        _runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_dir) });
        Preferences.Use(new PreferenceStore(Path.Combine(_dir, "prefs.json")));
        var state = new KstSaveState();
        state.initSaveState();
        for (var i = 0; i < 60; i++)
        {
            var perso = i % 2 == 0 ? eMainPerso.thesee : eMainPerso.asterion;
            // The pattern repeats after 30 steps, so each combination of chapter, character, type
            // and index is added twice, at times with another status: i = 0 gives conseq and i =
            // 30 gives visited for the same point.
            var pp = new KstPassagePoint((eChapter)(i % 6), perso, i % 5 == 0 ? PpType.ppo : PpType.ppf, i % 10);
            state.addPassagePoint(perso, pp, i % 7 == 0 ? Status.conseq : Status.visited);
        }
        for (var i = 0; i < 38; i++) state.addItemEvent("item_" + i, eMainPerso.thesee);
        KstSaveManager.manager.saveState = state;
        // 0.625 lies just above the 0,6 that the condition compares with.
        new GameObject("clepsydre").AddComponent<ClepsydreController>().minoRatioThesee = 0.625f;
        // Taken after the last item is added, so that both benchmarks see the same items.
        _items = state.getItemEventsLabels(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public bool WithGivenItems() => KstQueries.solveCondition(Condition, _items);

    [Benchmark]
    public bool WithSavedItems() => KstQueries.solveCondition(Condition);
}
