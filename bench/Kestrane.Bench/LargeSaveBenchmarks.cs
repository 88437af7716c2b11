using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Bench;

/// <summary>
/// A very long game: a 67 MB save holding 1.5 million dialog events, written and loaded through the save manager; and
/// the 1 kB file whose string list claims 200,000,000 slots, which the reader must reject without allocating them.
/// One op of the large cases takes seconds: a few monitored iterations are enough.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class LargeSaveBenchmarks
{
    private const int Events = 1_500_000;

    private SaveBenchHost _host = null!;
    private KstSaveManager _manager = null!;
    private NrbfSerializer _serializer = null!;
    private byte[] _amplifying = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new SaveBenchHost("kestrane-bench-large-");
        _manager = _host.Manager;
        var state = KstSaveManager.getSaveState()!;
        foreach (var perso in new[] { eMainPerso.thesee, eMainPerso.asterion })
        {
            var events = state.getSavePerso(perso).events;
            for (var i = 0; i < Events / 2; i++)
                events.Add(new KstDialogEvent(eDialogEventType.dialog, $"{KstEnums.mainPersoToShortLabel(perso)}_{i:D7}"));
        }
        _manager.save();
        Console.WriteLine($"// save file: {new FileInfo(Path.Combine(_host.Dir, KstSaveManager.SaveName)).Length:N0} bytes, {Events:N0} events");
        _serializer = KstSaveFormat.createSerializer();
        _amplifying = AmplifyingList();
        Console.WriteLine($"// amplifying file: {_amplifying.Length:N0} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Save() => _manager.save();

    [Benchmark]
    public bool Load() => _manager.loadSave(false);

    [Benchmark]
    public string ReadAmplifyingList()
    {
        try
        {
            return _serializer.Deserialize<KstSaveState>(new MemoryStream(_amplifying, writable: false)).uid ?? "";
        }
        catch (NrbfFormatException e)
        {
            return e.Message;
        }
    }

    // A save whose string list's slots array (record 17) claims 200,000,000 slots, nearly all in one run of nulls (record 14).
    private byte[] AmplifyingList()
    {
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.flashDialogSeenIds = new List<string>(123457) { "one" };
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, state);
        var bytes = ms.ToArray();
        Patch(bytes, 123457, 200_000_000, 17, 5);
        Patch(bytes, 123456, 199_999_999, 14, 1);
        return bytes;
    }

    private static void Patch(byte[] bytes, int from, int to, byte record, int back)
    {
        var pattern = BitConverter.GetBytes(from);
        for (var i = back; i <= bytes.Length - 4; i++)
        {
            if (bytes[i - back] != record || !bytes.AsSpan(i, 4).SequenceEqual(pattern)) continue;
            BitConverter.TryWriteBytes(bytes.AsSpan(i), to);
            return;
        }
        throw new InvalidOperationException($"No record {record} holding {from}.");
    }
}
