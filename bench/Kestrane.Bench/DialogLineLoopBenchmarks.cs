/*
 * Plays one dialog section from launch to end, then runs a frame. Setup starts the engine, fills
 * the save state, builds an atlas holding a single chapter, zone, point and section, and adds the
 * controllers around it. The benchmark launches that section by its uid and touches through it
 * until the dialog closes, so every invocation starts with no dialog active, ready to launch
 * again.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;

namespace Kestrane.Bench;

/// <summary>The dialog engine's line loop: a 16-line ppo section whose lines carry conditions (every other one false, the last one true),
/// launched by uid and advanced line by line to its natural end against a saved game of 40 item events; then one frame.</summary>
[MemoryDiagnoser]
public class DialogLineLoopBenchmarks
{
    private const int Lines = 16;

    private Runtime _runtime = null!;
    private string _dir = "";
    private DialogController _dialog = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kestrane-bench-").FullName;
        _runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_dir), HookAssemblies = [typeof(EngineObject).Assembly] });
        new GameObject("[engine]").AddComponent<EngineManager>();
        // The engine manager is created and loading declared done before the save state is fetched
        // and filled.
        EngineLoader.get().raiseLoadingDone();
        var state = KstSaveManager.getSaveState()!;
        for (var i = 0; i < 40; i++) state.addItemEvent("item_" + i, eMainPerso.thesee);

        // The uid must equal the one PlaySectionToItsEnd launches.
        var section = new DbDialogSection { uid = "ch1_the_ppo1_1", sectionIndex = 1, lines = new DbDialogLine[Lines] };
        for (var i = 0; i < Lines; i++)
            section.lines[i] = new DbDialogLine
            {
                uid = "ch1_the_ppo1_1_" + i, lineIndex = i, character = ePerso.thesee, text = "…",
                dialogCondition = i % 2 == 0 || i == Lines - 1 ? "item_" + i + "&!ch1_the_ppf2_visited" : "missing_item|mino_the>0,9",
            };
        var ppo = new DbDialogPassagePoint { uid = "ch1_the_ppo1", ppType = KstPassagePoint.ePassagePointType.ppo, ppIndex = 1, sections = [section] };
        var chapter = new DbDialogChapter { uid = "ch1_the", chapterIndex = eChapter.un, chapterPerso = eMainPerso.thesee, zones = [new DbMapZone { Ppo = ppo }] };
        new GameObject("[globals]").AddComponent<CarryGlobals>().dialogAtlas = new DbDialogAtlas { theseeChapters = [chapter] };
        new GameObject("[clepsydre]").AddComponent<ClepsydreController>();
        var open = new GameObject("[chapter]").AddComponent<ChapterController>();
        open.thisChapter = eChapter.un;
        open.thisPerso = eMainPerso.thesee;
        _dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        // Lets the new objects start before the first launch.
        _runtime.StepFrames(12);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public bool PlaySectionToItsEnd()
    {
        // The loop ends only when ActiveDialog turns false, so each touch has to bring the section
        // nearer its end.
        _dialog.launchDialogByUid("ch1_the_ppo1_1");
        while (_dialog.ActiveDialog) _dialog.processFramesZoneTouched();
        _runtime.RunFrame(1f / 60f);
        return _dialog.WasActiveDialog;
    }
}
