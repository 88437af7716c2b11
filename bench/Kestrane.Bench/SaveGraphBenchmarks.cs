/*
 * Times a filled save state along two routes: straight through the serializer in memory, and
 * through the save manager to files in a temporary folder. Setup fills the state, saves it once so
 * that Load has something to read, and serializes it once to give Read its bytes. The host owns
 * the runtime and the folder, so it is made first and its disposal ends the run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Bench;

/// <summary>
/// Writing and reading a late-game saved game (both characters, 300 saved passage points, choices, line and item
/// events, last lines, a pending consequence) as MS-NRBF in memory, and through the save manager: the atomic write of
/// the save, the write that also refreshes the backup and a dated copy, and a load at start.
/// </summary>
[MemoryDiagnoser]
public class SaveGraphBenchmarks
{
    private SaveBenchHost _host = null!;
    private NrbfSerializer _serializer = null!;
    private KstSaveManager _manager = null!;
    private KstSaveState _state = null!;
    /// <summary>
    /// The serialized state, used as the input of Read and as the size hint for the stream in
    /// Write.
    /// </summary>
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        // The host has to come first, because it starts the runtime and resets the save domain
        // from which the manager and the state are then taken.
        _host = new SaveBenchHost("kestrane-bench-");
        _manager = _host.Manager;
        _state = KstSaveManager.getSaveState()!;
        Fill(_state);
        _manager.save();
        _serializer = KstSaveFormat.createSerializer();
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, _state);
        _bytes = ms.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Write()
    {
        // The capacity is the length of an earlier result for the same state, so the stream need
        // not grow and copying its buffer stays out of the figures.
        using var ms = new MemoryStream(_bytes.Length);
        _serializer.Serialize(ms, _state);
        return (int)ms.Length;
    }

    // Game types live in the global namespace, which the generated benchmark code cannot name: return the count.
    [Benchmark]
    public int Read()
    {
        using var ms = new MemoryStream(_bytes, writable: false);
        return _serializer.Deserialize<KstSaveState>(ms).AllPps.Length;
    }

    [Benchmark]
    public void Save() => _manager.save();

    [Benchmark]
    public void SaveWithBackups() => _manager.save(true);

    [Benchmark]
    public bool Load() => _manager.loadSave(false);

    /// <summary>
    /// Uses fixed counts and values, with nothing random, so that runs stay comparable. Changing
    /// any of them changes the size of the graph and with it the figures of all the benchmarks
    /// here.
    /// </summary>
    private static void Fill(KstSaveState state)
    {
        foreach (var perso in new[] { eMainPerso.thesee, eMainPerso.asterion })
        {
            var record = state.getSavePerso(perso);
            record.lastMapLocalPosition = new Vector3(12.5f, -3.25f, 0);
            // The remainders mix the cases. For i = 30 the point is a visited ppo with choice a
            // (second argument 3), a dialog event and a reaction point, but no item event, as 30 %
            // 4 is 2. Per character this gives 50 choices, 75 dialog events, 38 item events and 15
            // reaction points.
            for (var i = 0; i < 150; i++)
            {
                // The cast goes by number: values 0 to 5, 25 points each.
                var chapter = (eChapter)(i % 6);
                var type = i % 5 == 0 ? KstPassagePoint.ePassagePointType.ppo : KstPassagePoint.ePassagePointType.ppf;
                var pp = new KstPassagePoint(chapter, perso, type, i);
                state.addPassagePoint(perso, pp, i % 7 == 0 ? KstSaveState.ePassagePointStatus.conseq : KstSaveState.ePassagePointStatus.visited);
                if (i % 3 == 0) state.addDialogChoice(perso, pp, 1 + i % 4, i % 2 == 0 ? KstDialogChoice.eDialogChoice.a : KstDialogChoice.eDialogChoice.b);
                if (i % 2 == 0) state.addDialogEvent(perso, eDialogEventType.dialog, pp.getLabel() + "_2");
                if (i % 4 == 0) state.addItemEvent(pp.getLabel() + "_cristal_on", perso);
                if (i % 10 == 0) state.addVisitedReactionPoint(perso, new KstReactionPoint(chapter, perso, i));
            }
            var current = new KstPassagePoint(eChapter.trois, perso, KstPassagePoint.ePassagePointType.ppo, 3);
            record.setCurrentPp(current);
            // The three lines differ only in their last number, 0 to 2, and share the current
            // point.
            for (var line = 0; line < 3; line++) record.addLastDialogLine(new KstDialogLine(current, 2, line));
            state.addDeadEnd(perso, "ch3_" + KstEnums.mainPersoToShortLabel(perso) + "_cons_flash_deadend_1");
            state.addSurp(perso, "ch3_" + KstEnums.mainPersoToShortLabel(perso) + "_surp_4");
        }
        state.saveData.achievementEndings.Add(eGameEnd.FIN_1_ast);
        state.saveData.isPendingConsequence = true;
        // One dead-end consequence for the whole state, set after the loop and not per character.
        // Its flash section uid appears both in the list and in deadEndFlashSectionUid.
        state.saveData.pendingConsequences =
        [
            new KstSaveState.KstConsequence
            {
                consequenceType = UTBaseConsequence.eUTConsequence.deadEnd,
                flashSectionsUids = ["ch3_ast_cons_flash_deadend_2"],
                longSectionsUids = ["ch3_ast_cons_long_deadend_1"],
                deadEndPosition = new Vector3(4, 5, 0),
                deadEndAvatarOffset = new Vector2(0.5f, 0),
                deadEndFlashSectionUid = "ch3_ast_cons_flash_deadend_2",
            },
        ];
    }
}
